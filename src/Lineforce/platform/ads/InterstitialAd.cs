namespace Lineforce.Platform.Ads;

/// <summary>The first network's interstitial for one ad unit: a full-window card that can be closed after a moment.</summary>
public sealed class InterstitialAd
{
    readonly AdNetworks networks;
    bool loaded, loading;

    public InterstitialAd(string adUnitId) : this(AdNetworks.Current, adUnitId) { }

    public InterstitialAd(AdNetworks networks, string adUnitId)
    {
        this.networks = networks;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public AdNetworks Networks => networks;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded() => loaded;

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
            else networks.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(Device.Network.IsReachable ? "No fill" : "Network error")));
        });
    }

    public void Show()
    {
        if (!loaded) return;
        var ad = new FullWindowAd(FullWindowKind.Interstitial, AdNetworks.FirstName, networks.First.InterstitialCloseAfter, networks.PickCreative(),
            _ => networks.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty)));
        if (!networks.Open(ad)) return;
        loaded = false;
        networks.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }
}
