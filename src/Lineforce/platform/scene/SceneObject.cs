using System.Diagnostics.CodeAnalysis;

namespace Lineforce.Platform.Scene;

/// <summary>Base of everything the scene can destroy: objects and components.</summary>
public abstract class SceneObject
{
    /// <summary>False once destroyed; a held reference then reads as missing.</summary>
    public bool Alive { get; internal set; } = true;
}

public static class SceneObjectExtensions
{
    /// <summary>True for a reference that is set and not destroyed: the "is it still there" check.</summary>
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? o) => o is { Alive: true };
}
