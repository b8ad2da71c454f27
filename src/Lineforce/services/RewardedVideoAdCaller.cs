using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;

namespace Lineforce.Services;

/// <summary>A lock that one watched video lifts for good: its button stays off until then, and the store
/// remembers the unlock under the object's own name.</summary>
public sealed class RewardedVideoAdCaller : RewardReceiver
{
    public const string Rewarded = "Rewarded Ad Showed Give Reward";

    protected internal override void OnEnable()
    {
        if (Prefs.GetInt(Name, 0) != 1 && GetComponent<Button>() is { } button) button.Interactable = false;
    }

    public override void VideoWatches()
    {
        Toast.Show(Lineforce.Platform.UI.Localization.Get("ads.rewarded"));
        Log.Info(Rewarded);
        Prefs.SetInt(Name, 1);
        Destroy(GameObject);
    }
}
