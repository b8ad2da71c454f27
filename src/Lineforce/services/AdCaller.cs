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

    [ThreadStatic] static AdNetworks? clockOf;
    [ThreadStatic] static double lastShown;

    protected internal override void OnEnable() => AdmobAd();

    public void AdmobAd()
    {
        videoPlacement = WatchVideo.RewardedPlacement;
        var networks = AdNetworks.Of(Engine);
        if (clockOf != networks) { clockOf = networks; lastShown = 0; }
        if (networks.Now - lastShown < KZAD.TimeShowAd) return;
        var first = AdmobIntilization.instance;
        if (first != null && first.CheckAdmob())
        {
            first.ShowAbMobAd();
            lastShown = networks.Now;
        }
        else if (Advertisement.IsReady(videoPlacement))
        {
            Advertisement.Show(videoPlacement);
            lastShown = networks.Now;
        }
    }
}
