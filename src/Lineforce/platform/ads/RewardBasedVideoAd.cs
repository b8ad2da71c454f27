using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Ads;

/// <summary>The first network's rewarded video for one ad unit: load it, then show it once; it pays through
/// the earned-reward event when watched to the end, and reports closed either way.</summary>
public sealed class RewardBasedVideoAd
{
    readonly AdNetworks networks;
    bool loaded, loading;

    public RewardBasedVideoAd(string adUnitId) : this(AdNetworks.Current, adUnitId) { }

    public RewardBasedVideoAd(AdNetworks networks, string adUnitId)
    {
        this.networks = networks;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    /// <summary>The networks it belongs to: an advert object outlives scenes but not its engine.</summary>
    public AdNetworks Networks => networks;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<Reward>? OnAdRewarded;

    public bool IsLoaded() => loaded;

    /// <summary>Starts a load unless one is running or a video is ready.</summary>
    public void LoadAd(AdRequest request)
    {
        if (loading || loaded) return;
        loading = true;
        networks.After(networks.First.LoadSeconds, () =>
        {
            loading = false;
            if (networks.Fills(networks.First))
            {
                loaded = true;
                networks.Post(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
            }
            else networks.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(FailReason())));
        });
    }

    string FailReason() => Device.Network.IsReachable ? "No fill" : "Network error";

    /// <summary>Shows the loaded video; without one, or over another advert, nothing happens.</summary>
    public void Show()
    {
        if (!loaded) return;
        var ad = new FullWindowAd(FullWindowKind.Video, AdNetworks.FirstName, networks.First.VideoSeconds, networks.PickCreative(), watched =>
        {
            if (watched) networks.Post(() => OnAdRewarded?.Invoke(this, new Reward("coins", 1)));
            networks.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        });
        if (!networks.Open(ad)) return;
        loaded = false;
        networks.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }
}
