using System.ComponentModel;
using System.Diagnostics;

namespace Lineforce.Platform.Device;

/// <summary>
/// Opens web links with the system's opener. Only absolute http and https links are let through,
/// and the link goes to the opener as one argument, never through a shell, so no text in it can run.
/// </summary>
public static class Links
{
    /// <summary>A program run instead of the system opener on this thread, with the link as its only argument; for tests.</summary>
    [ThreadStatic] internal static string? OpenerOverride;

    /// <summary>Called with the started opener on this thread; tests wait for it there.</summary>
    [ThreadStatic] internal static Action<Process>? Started;

    /// <summary>Starts the opener; false (and a log line) when the link is refused or the opener cannot start.</summary>
    public static bool Open(string? url)
    {
        if (!TryValidate(url, out var uri, out string reason))
        {
            Log.Warn($"link refused ({reason}): {url}");
            return false;
        }
        var start = StartInfo(uri);
        try
        {
            using var process = Process.Start(start);
            if (process == null && !start.UseShellExecute)
            {
                Log.Error($"link not opened: {start.FileName} did not start");
                return false;
            }
            if (process != null) Started?.Invoke(process);
            Log.Info($"link opened: {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"link not opened: cannot run {start.FileName}: {e.Message}");
            return false;
        }
    }

    internal static bool TryValidate(string? url, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) { reason = "not an absolute link"; return false; }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme {parsed.Scheme} is not http or https";
            return false;
        }
        if (parsed.Host.Length == 0) { reason = "no host"; return false; }
        uri = parsed;
        reason = "";
        return true;
    }

    internal static ProcessStartInfo StartInfo(Uri uri)
    {
        // The normalised form: escaped, so spaces or quotes cannot split or end it.
        string link = uri.AbsoluteUri;
        if (OpenerOverride is { } program) return Direct(program, link);
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(link) { UseShellExecute = true }; // the registered browser; only a checked http(s) link
        return Direct(OperatingSystem.IsMacOS() ? "open" : "xdg-open", link);
    }

    static ProcessStartInfo Direct(string program, string link)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = false };
        start.ArgumentList.Add(link);
        return start;
    }
}
