using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;

namespace Lineforce.Services;

/// <summary>
/// Turns a player's wish to watch a rewarded video into a request to whichever advert network has one.
/// Whoever asks sets <see cref="callBackObject"/>; when the video has been watched, "VideoWatches" is sent
/// to that object, so every receiver component on it is paid.
/// </summary>
public sealed class WatchVideo : Component
{
    public const string NoVideo = "Sorry,No Video Available";

    // One per thread: the game runs on one thread, and parallel tests each get their own.
    [ThreadStatic] static WatchVideo? current;
    [ThreadStatic] static GameObject? callBack;

    public static WatchVideo? instance => current.IsAlive() ? current : null;

    /// <summary>The object to pay when the current video has been watched; the last requester wins.</summary>
    public static GameObject? callBackObject { get => callBack; set => callBack = value; }

    public string videoPlacement = "";

    protected internal override void Awake() => current = this;

    protected internal override void Start() => videoPlacement = "Rewarded_Android";

    /// <summary>Until the advert networks exist, no video is ever available.</summary>
    public void CallRewardedAd()
    {
        Toast.Show(Lineforce.Platform.UI.Localization.Get("ads.noVideo"));
        Time.TimeScale = 1f;
    }

    /// <summary>Pays the registered requester, if it is still there.</summary>
    internal static void PayRequester()
    {
        if (callBack.IsAlive()) callBack!.SendMessage("VideoWatches");
    }
}
