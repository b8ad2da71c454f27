using System.Globalization;
using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Services;

/// <summary>
/// Shares a screenshot of the game, interface and all, and opens the store page for rating. A desktop has no
/// share sheet: the picture goes to the cache folder under its shared name, and a dated copy to the player's
/// pictures folder, and a toast says where. F12 takes one at any moment, over an advert too.
/// </summary>
public sealed class KZSO : Component
{
    public const string SharedFileName = "shared img.png";
    public const string Subject = "I'm playing this awesome game!";

    /// <summary>The game's store page.</summary>
    public string url = "";
    /// <summary>Where the dated copies go; the player's pictures folder unless a test says otherwise.</summary>
    public string? picturesFolder;
    /// <summary>Where the shared picture goes; the cache folder unless a test says otherwise.</summary>
    public string? cacheFolder;
    /// <summary>Where the last share was written, once it has been.</summary>
    public string? lastShared, lastCopy;

    Routine? sharing;

    protected internal override void Awake()
    {
        if (url.Length == 0) url = AdsIds.rates_us ?? "";
    }

    protected internal override void Update()
    {
        if (Input.RawKeyDown(Key.F12)) Share();
    }

    public void Share()
    {
        StopRoutine(sharing);
        sharing = StartRoutine(TakeSSAndShare());
    }

    IEnumerator<Wait> TakeSSAndShare()
    {
        // The whole frame is drawn by the end of it; the capture is taken from those pixels.
        yield return Wait.EndOfFrame;
        ScreenCapture.Capture(Save);
    }

    // The two files are written apart: a cache folder that cannot be used still leaves the player their copy.
    void Save(CapturedFrame frame)
    {
        try
        {
            lastShared = SafeFile.WriteReplacing(cacheFolder is { } own ? SafeFile.PrivateFolder(own) : AppPaths.TempCacheFolder, SharedFileName, frame.Png);
            Log.Info($"shared screenshot: {lastShared}; \"{Subject}\" {url}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"shared screenshot not saved: {e.Message}");
        }
        try
        {
            string folder = picturesFolder ?? Pictures.Folder;
            Directory.CreateDirectory(folder);
            string name = "Lineforce " + DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture) + ".png";
            lastCopy = SafeFile.WriteReplacing(folder, name, frame.Png);
            Log.Info($"screenshot copy: {lastCopy}");
            Toast.Show(Lineforce.Platform.UI.Localization.Format("share.saved", lastCopy));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot copy not saved: {e.Message}");
            Toast.Show(Lineforce.Platform.UI.Localization.Format("share.failed", e.Message));
        }
    }

    public void Rate() => Links.Open(url);
}
