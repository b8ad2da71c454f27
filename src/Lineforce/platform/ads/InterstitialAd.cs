namespace Lineforce.Platform.Ads;

/// <summary>The first network's interstitial for one ad unit: a full-window card that can be closed after a moment.</summary>
public sealed class InterstitialAd
{
    readonly AdNetworks networks;
    readonly AdLoad load;

    public InterstitialAd(string adUnitId) : this(AdNetworks.Current, adUnitId) { }

    public InterstitialAd(AdNetworks networks, string adUnitId)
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

    public bool IsLoaded() => load.Loaded;

    /// <summary>Starts a load unless one is running or an advert is ready.</summary>
    public void LoadAd(AdRequest request) =>
        load.Start(() => OnAdLoaded?.Invoke(this, EventArgs.Empty), why => OnAdFailedToLoad?.Invoke(this, why));

    public void Show()
    {
        if (!load.Loaded) return;
        var ad = new FullWindowAd(FullWindowKind.Interstitial, AdNetworks.FirstName, networks.First.InterstitialCloseAfter, networks.PickCreative(),
            _ => networks.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty)));
        if (!networks.Open(ad)) return;
        load.Loaded = false;
        networks.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }
}
