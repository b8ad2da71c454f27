using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Ads;

/// <summary>The first network's rewarded video for one ad unit: load it, then show it once; it pays through
/// the earned-reward event when watched to the end, and reports closed either way.</summary>
public sealed class RewardBasedVideoAd
{
    readonly AdNetworks networks;
    readonly AdLoad load;

    public RewardBasedVideoAd(string adUnitId) : this(AdNetworks.Current, adUnitId) { }

    public RewardBasedVideoAd(AdNetworks networks, string adUnitId)
    {
        this.networks = networks;
        load = new AdLoad(networks);
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<Reward>? OnAdRewarded;

    public bool IsLoaded() => load.Loaded;

    /// <summary>Starts a load unless one is running or an advert is ready.</summary>
    public void LoadAd(AdRequest request) =>
        load.Start(() => OnAdLoaded?.Invoke(this, EventArgs.Empty), why => OnAdFailedToLoad?.Invoke(this, why));

    /// <summary>Shows the loaded video; without one nothing happens. Over another advert it cannot open and
    /// reports closed at once, so whoever paused for it gets the game back.</summary>
    public void Show()
    {
        if (!load.Loaded) return;
        var ad = new FullWindowAd(FullWindowKind.Video, AdNetworks.FirstName, networks.First.VideoSeconds, networks.PickCreative(), watched =>
        {
            if (watched) networks.Post(() => OnAdRewarded?.Invoke(this, new Reward("coins", 1)));
            networks.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        });
        if (!networks.Open(ad))
        {
            networks.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
            return;
        }
        load.Loaded = false;
        networks.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }
}
