/*
 * Keeps the state of one banner and computes its rectangle, but does no drawing itself. The
 * constructor registers the banner with the networks object, and LoadAd starts the load. Loading
 * and showing are independent and may come in either order; Visible combines them with
 * destruction, which is final.
 */
namespace Lineforce.Platform.Ads;

/// <summary>The first network's banner: a slim strip at the top or bottom of the window, drawn once loaded and shown.</summary>
public sealed class BannerView
{
    readonly AdNetworks networks;
    readonly AdLoad load;
    bool shown, destroyed;

    public BannerView(string adUnitId, AdSize size, AdPosition position) : this(AdNetworks.Current, adUnitId, size, position) { }

    public BannerView(AdNetworks networks, string adUnitId, AdSize size, AdPosition position)
    {
        this.networks = networks;
        load = new AdLoad(networks);
        (AdUnitId, Size, Position) = (adUnitId, size, position);
        networks.Track(this);
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public AdCreative? Creative { get; private set; }
    public bool Loaded => load.Loaded;
    public bool Visible => Loaded && shown && !destroyed;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
#pragma warning disable CS0067 // the simulated banner takes no clicks, so it never opens or closes a page
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
#pragma warning restore CS0067

    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        // Picked on the first call only, so repeated loads keep the same creative; it is set
        // before the load completes, so non-null does not mean loaded.
        Creative ??= networks.PickCreative();
        // Destroy may come while the load is pending, so the flag is tested again when the
        // callback runs.
        load.Start(() => { if (!destroyed) OnAdLoaded?.Invoke(this, EventArgs.Empty); }, why => OnAdFailedToLoad?.Invoke(this, why));
    }

    /// <summary>Shown once loaded (a banner shown before its load completes appears when it does).</summary>
    public void Show() => shown = true;

    public void Hide() => shown = false;

    public void Destroy()
    {
        // Leaves the shown flag alone; this one makes Visible false and later LoadAd calls do
        // nothing.
        destroyed = true;
        networks.Forget(this);
    }

    /// <summary>The strip's top-left corner and size in reference pixels.</summary>
    public (System.Numerics.Vector2 topLeft, System.Numerics.Vector2 size) Rect
    {
        get
        {
            var size = new System.Numerics.Vector2(Size.Width, Size.Height);
            // Centred: a 320-wide banner starts 160 left of the middle.
            float x = (Render.Screen.ReferenceWidth - size.X) / 2f;
            // Y grows downwards, so a 50-high bottom banner starts 50 above the lower edge.
            float y = Position == AdPosition.Top ? 0f : Render.Screen.ReferenceHeight - size.Y;
            return (new System.Numerics.Vector2(x, y), size);
        }
    }
}
