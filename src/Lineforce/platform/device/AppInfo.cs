using System.Reflection;

namespace Lineforce.Platform.Device;

public static class AppInfo
{
    /// <summary>The application id; also the name of its data and cache folders.</summary>
    public const string Identifier = "lineforce";

    /// <summary>The version the build was stamped with, without the source revision suffix.</summary>
    public static string Version { get; } = ReadVersion();

    static string ReadVersion()
    {
        var asm = typeof(AppInfo).Assembly;
        string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? asm.GetName().Version?.ToString();
        if (v == null) return "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
