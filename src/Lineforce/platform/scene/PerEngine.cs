namespace Lineforce.Platform.Scene;

/// <summary>
/// One value of a kind per engine: a running game's single instances (its director, its catalogue, its camera shake)
/// kept in the engine, so a second engine on the same thread (a test's, a replay player's) has its own.
/// </summary>
public sealed class PerEngine<T> where T : class
{
    public T? Value;

    /// <summary>The value in the engine running on this thread; none when there is no engine.</summary>
    public static T? Current => Engine.HasCurrent ? Engine.Current.Local<PerEngine<T>>().Value : null;

    public static T? Of(Engine engine) => engine.Local<PerEngine<T>>().Value;

    public static void Set(Engine engine, T? value) => engine.Local<PerEngine<T>>().Value = value;

    /// <summary>Clears the engine's value if it is still <paramref name="value"/>.</summary>
    public static void Clear(Engine engine, T value)
    {
        var slot = engine.Local<PerEngine<T>>();
        if (slot.Value == value) slot.Value = null;
    }
}
