namespace Lineforce.Platform.Device;

/// <summary>
/// Where the player's files live. The data folder holds the store and the log:
/// <c>$XDG_DATA_HOME/lineforce</c>, else <c>~/.local/share/lineforce</c>, unless the command line sets it.
/// </summary>
public static class AppPaths
{
    public const string StoreFileName = "lineforce.db";
    public const string LogFileName = "lineforce.log";

    static string? dataFolder;
    static string? tempCacheFolder;

    /// <summary>The data folder; setting it (from <c>--data-dir</c>) takes effect for files opened afterwards.</summary>
    public static string DataFolder
    {
        get => dataFolder ??= ResolveDataFolder(Environment.GetEnvironmentVariable, Home());
        set => dataFolder = Path.GetFullPath(value);
    }

    public static string StoreFile => Path.Combine(DataFolder, StoreFileName);
    public static string LogFile => Path.Combine(DataFolder, LogFileName);

    /// <summary>
    /// A folder for files that may vanish between runs (shared screenshots): <c>$XDG_CACHE_HOME/lineforce</c>, else
    /// <c>~/.cache/lineforce</c>, this user's alone. Made on first use; one that is a link, another user's or open to
    /// others' writes is refused with an <see cref="IOException"/> (see <see cref="SafeFile.PrivateFolder"/>).
    /// </summary>
    public static string TempCacheFolder =>
        SafeFile.PrivateFolder(tempCacheFolder ??= ResolveCacheFolder(Environment.GetEnvironmentVariable, Home()));

    internal static string ResolveDataFolder(Func<string, string?> env, string home)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppInfo.Identifier);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", AppInfo.Identifier);
        // The XDG rules ignore a relative path, as they do an empty one.
        string? xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppInfo.Identifier);
        return Path.Combine(home, ".local", "share", AppInfo.Identifier);
    }

    // Not the shared temp folder: there another user can make the folder first and lay links in it.
    internal static string ResolveCacheFolder(Func<string, string?> env, string home)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppInfo.Identifier, "cache");
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", AppInfo.Identifier);
        string? xdg = env("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppInfo.Identifier);
        return Path.Combine(home, ".cache", AppInfo.Identifier);
    }

    static string Home()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
