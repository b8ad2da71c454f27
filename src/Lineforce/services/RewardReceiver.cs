using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;

namespace Lineforce.Services;

/// <summary>
/// A component that asks for a rewarded video and is paid through "VideoWatches" once it has been watched.
/// Subclasses say what the reward is.
/// </summary>
public abstract class RewardReceiver : Component
{
    public const string NoNetwork = "No, Network Available";

    public virtual void WatchRewardedVideo()
    {
        if (!Network.IsReachable)
        {
            Toast.Show(Lineforce.Platform.UI.Localization.Get("ads.noNetwork"));
            OnNoNetwork();
            return;
        }
        WatchVideo.callBackObject = GameObject;
        WatchVideo.instance?.CallRewardedAd();
    }

    /// <summary>Called by name on the requester's object when the video has been watched to the end.</summary>
    public abstract void VideoWatches();

    protected virtual void OnNoNetwork() { }
}
