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

    /// <summary>Seconds between interstitials; 60 until the remote settings say otherwise.</summary>
    public static float TimeShowAd
    {
        get => Prefs.GetFloat(StoreKeys.TimeShowAd, StoreKeys.TimeShowAdDefault);
        set => Prefs.SetFloat(StoreKeys.TimeShowAd, value);
    }

    protected internal override void Start() => LoadAdsConfig(getURL, StoreInterval);

    /// <summary>Stores "timeshow" of a downloaded settings file; empty text (a failed download) changes nothing.</summary>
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
        using (doc) TimeShowAd = ReadTimeShow(doc.RootElement);
    }

    /// <summary>The member as a number; anything else (missing, text, not finite, negative) counts as 0.</summary>
    static float ReadTimeShow(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("timeshow", out var v)) return 0f;
        float seconds = v.ValueKind switch
        {
            JsonValueKind.Number when v.TryGetSingle(out float f) => f,
            JsonValueKind.String when float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
            _ => 0f,
        };
        return float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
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
