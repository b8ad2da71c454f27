/*
 * Works out the pictures folder anew at each read, handing the environment lookup and home folder
 * to the resolver as arguments; it neither creates the folder nor checks that it exists.
 */
namespace Lineforce.Platform.Device;

/// <summary>The player's pictures folder: <c>$XDG_PICTURES_DIR</c> when set to an absolute path, else <c>~/Pictures</c>.</summary>
public static class Pictures
{
    public static string Folder => Resolve(Environment.GetEnvironmentVariable, Home());

    internal static string Resolve(Func<string, string?> env, string home)
    {
        string? xdg = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        // Reached when the variable is unset, empty or relative; home goes unused here.
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return Path.Combine(home, "Pictures");
    }

    static string Home()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
