using System.Globalization;
using System.Text.Json;
using Lineforce.Data;
using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;

namespace Lineforce.Services;

/// <summary>
/// Fetches the remote advert settings when the scene starts and keeps their interval, "timeshow", in the store.
/// It also carries an advert interface of its own whose operations do nothing; the closed flags it keeps are
/// turned into events in the frame after they were raised, never inside the network's callback.
/// </summary>
public sealed class KZAD : Component
{
    public float lastTimeShowAd;
    public Action? onRewardCompleted, onRewardFailed, onIntersitialClosed;
    public bool rewardDone, rewardClosed, interstialClosed;
    public string getURL = "";
    public string appId = "", intersitialId = "", rewardedId = "";

    /// <summary>The intervals taken from the remote settings: a value outside (0, a typo, 1e30, a day and more)
    /// would show an advert after every result or never again, and it would stay stored for later runs.</summary>
    public const float MinTimeShow = 10f, MaxTimeShow = 24 * 60 * 60;

    /// <summary>Seconds between interstitials; 60 until the remote settings say otherwise. A stored value of no
    /// interval at all (0 or less, not finite, or past a day: what an older version kept of a bad answer) reads as 60.</summary>
    public static float TimeShowAd
    {
        get
        {
            float stored = Prefs.GetFloat(StoreKeys.TimeShowAd, StoreKeys.TimeShowAdDefault);
            return stored > 0 && stored <= MaxTimeShow ? stored : StoreKeys.TimeShowAdDefault;
        }
        set => Prefs.SetFloat(StoreKeys.TimeShowAd, value);
    }

    static bool Sane(float seconds) => seconds >= MinTimeShow && seconds <= MaxTimeShow;

    protected internal override void Start() => LoadAdsConfig(getURL, StoreInterval);

    /// <summary>Stores "timeshow" of a downloaded settings file; empty text (a failed download) changes nothing,
    /// and so does an answer without a sane interval, with a warning.</summary>
    public static void StoreInterval(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            // Not JSON at all is a broken answer, not a setting: keep what is stored.
            Log.Warn($"remote advert settings are not JSON ({e.Message}); the interval stays {TimeShowAd}");
            return;
        }
        using (doc)
        {
            if (ReadTimeShow(doc.RootElement, out string found) is float seconds && Sane(seconds)) TimeShowAd = seconds;
            else Log.Warn($"remote advert settings: \"timeshow\" is {Log.Clip(found)}, not a number of seconds from " +
                $"{MinTimeShow.ToString(CultureInfo.InvariantCulture)} to {MaxTimeShow.ToString(CultureInfo.InvariantCulture)}; the interval stays {TimeShowAd.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    /// <summary>The member as a number (a number or a numeric text), else null; <paramref name="found"/> says what was there.</summary>
    static float? ReadTimeShow(JsonElement root, out string found)
    {
        found = "missing";
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("timeshow", out var v)) return null;
        found = v.GetRawText();
        return v.ValueKind switch
        {
            JsonValueKind.Number when double.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) => (float)d,
            JsonValueKind.String when float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
            _ => null,
        };
    }

    public Routine LoadAdsConfig(string url, Action<string> callback) => StartRoutine(loadFileFromURL(url, d => callback(d.Text)));

    public IEnumerator<Wait> loadFileFromURL(string url, Action<HttpText> callback)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        var download = HttpText.Get(url);
        while (!download.IsDone) yield return Wait.NextFrame;
        if (download.Error != null) Log.Info($"remote advert settings not fetched from {url}: {download.Error}");
        callback(download);
    }

    public void Interstitial_OnAdClosed(object? sender, EventArgs args) => interstialClosed = true;
    public void RewardBasedVideo_OnAdClosed(object? sender, EventArgs args) => rewardClosed = true;

    protected internal override void Update()
    {
        if (rewardClosed)
        {
            rewardClosed = false;
            if (rewardDone)
            {
                rewardDone = false;
                onRewardCompleted?.Invoke();
            }
            else onRewardFailed?.Invoke();
        }
        if (interstialClosed)
        {
            interstialClosed = false;
            onIntersitialClosed?.Invoke();
        }
    }

    // The game's adverts go through the advert service; these stay empty.
    public void Init() { }
    public void LoadInterstial() { }
    public void LoadRewarded() { }
    public void ShowInterstial(Action? onClosed) { }
    public void ShowRewarded(Action? onCompleted, Action? onFailed) { }
    public bool IsRewardedReady() => false;
}
