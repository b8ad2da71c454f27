using Lineforce.Platform.Ads;
using Lineforce.Platform.Scene;

namespace Lineforce.Services;

/// <summary>
/// Shows an interstitial whenever its object appears, from whichever network has one, but no sooner than
/// the remote interval after the last one (and not in a run's first interval), so results do not become adverts.
/// </summary>
public sealed class AdCaller : Component
{
    public string videoPlacement = "";

    // When the last one was shown, in the networks' real time; per run, like the networks.
    sealed class LastShown { public double At; }

    protected internal override void OnEnable() => AdmobAd();

    public void AdmobAd()
    {
        videoPlacement = WatchVideo.RewardedPlacement;
        // A replay's result is the match watched again, not one played: it shows no advert.
        if (Replay.ReplayPlayer.Playing(Engine) != null) return;
        var networks = AdNetworks.Of(Engine);
        var last = Engine.Local<LastShown>();
        if (networks.Now - last.At < KZAD.TimeShowAd) return;
        var first = AdmobIntilization.instance;
        if (first != null && first.CheckAdmob())
        {
            first.ShowAbMobAd();
            last.At = networks.Now;
        }
        // The second network's own interstitial: its rewarded placement would count down to a reward nobody pays.
        else if (Advertisement.IsReady())
        {
            Advertisement.Show();
            last.At = networks.Now;
        }
    }
}
