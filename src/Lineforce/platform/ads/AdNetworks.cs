using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Ads;

/// <summary>
/// The two advert networks of a desktop build, simulated: loads that take a while and sometimes find nothing,
/// full-window videos and interstitials drawn over the game, and a banner strip. What the networks report is
/// queued and handed to the game on the main thread after the networks' own work of the frame, never from
/// inside it. Time is real time, so adverts run while the game is paused.
/// </summary>
public sealed class AdNetworks : IEngineSystem, IDisposable
{
    public const string FirstName = "First network", SecondName = "Second network";
    /// <summary>The close button of a full-window advert, in reference pixels: top-left and size.</summary>
    public static readonly Vector2 CloseAt = new(1176, 24), CloseSize = new(80, 80);
    /// <summary>An interstitial's continue button, once it can be closed.</summary>
    public static readonly Vector2 ContinueAt = new(520, 560), ContinueSize = new(240, 64);

    readonly Engine engine;
    readonly List<(double due, Action act)> timers = new();
    readonly List<Action> events = new();
    readonly List<BannerView> banners = new();
    long openedOnFrame = -1;

    AdNetworks(Engine engine, int seed)
    {
        this.engine = engine;
        Random = new RandomSource(seed);
        SecondNetwork = new SecondNetworkState(this);
    }

    /// <summary>The networks of this engine, made on first use with a random source of their own, so adverts
    /// do not shift the game's random draws.</summary>
    public static AdNetworks Of(Engine engine) =>
        engine.GetSystem<AdNetworks>() ?? engine.AddSystem(new AdNetworks(engine, engine.Random.Seed ^ 0x5eed));

    public static AdNetworks Current => Of(Engine.Current);

    public AdNetworkSettings First { get; set; } = new();
    public AdNetworkSettings Second { get; set; } = new();
    /// <summary>What the adverts show; one is picked for each.</summary>
    public IReadOnlyList<AdCreative> Creatives { get; set; } = [new("Advert", "", new Color(40, 60, 120), new Color(10, 14, 30), Color.White)];
    public RandomSource Random { get; }
    internal SecondNetworkState SecondNetwork { get; }

    /// <summary>Real seconds the networks have run.</summary>
    public double Now { get; private set; }
    /// <summary>The full-window advert on screen, or null.</summary>
    public FullWindowAd? Showing { get; private set; }

    /// <summary>A load finds an advert only on a network, and then by the fill rate.</summary>
    internal bool Fills(AdNetworkSettings settings) => Network.IsReachable && Random.Value < settings.FillRate;

    internal void After(float seconds, Action act) => timers.Add((Now + Math.Max(0f, seconds), act));

    /// <summary>Queues an event for the game; it is delivered at the end of the networks' work this frame.</summary>
    internal void Post(Action deliver) => events.Add(deliver);

    internal void Track(BannerView banner) { if (!banners.Contains(banner)) banners.Add(banner); }
    internal void Forget(BannerView banner) => banners.Remove(banner);

    internal AdCreative PickCreative() => Creatives.Count == 0 ? new AdCreative("Advert", "", Color.DarkGray, Color.Black, Color.White) : Creatives[Random.Range(0, Creatives.Count)];

    /// <summary>Covers the window with the advert; false when another one is already up.</summary>
    internal bool Open(FullWindowAd ad)
    {
        if (Showing != null) return false;
        Showing = ad;
        openedOnFrame = engine.Clock.FrameCount;
        Input.Take(this);
        return true;
    }

    /// <summary>The player closes the advert: a video forfeits its reward; an interstitial closes only once it may.</summary>
    public void CloseShowing()
    {
        var ad = Showing;
        if (ad == null || !ad.CanClose) return;
        Finish(ad, watched: ad.Kind == FullWindowKind.Interstitial);
    }

    void Finish(FullWindowAd ad, bool watched)
    {
        if (Showing == ad) Showing = null;
        Input.Release(this);
        ad.End(watched);
    }

    public void LateFrame()
    {
        Now += engine.Clock.UnscaledDeltaTime;
        RunTimers();
        if (Showing is { } ad)
        {
            ad.Elapsed += engine.Clock.UnscaledDeltaTime;
            if (ad.Kind == FullWindowKind.Video && ad.Elapsed >= ad.Length) Finish(ad, watched: true);
            else if (engine.Clock.FrameCount != openedOnFrame) HandleInput(ad);
        }
        Deliver();
    }

    readonly List<Action> dueNow = new();

    void RunTimers()
    {
        int kept = 0;
        for (int i = 0; i < timers.Count; i++)
        {
            if (timers[i].due <= Now + 1e-9) dueNow.Add(timers[i].act);
            else timers[kept++] = timers[i];
        }
        timers.RemoveRange(kept, timers.Count - kept);
        // A timer may start another; it is filed for a later frame.
        foreach (var act in dueNow) act();
        dueNow.Clear();
    }

    void HandleInput(FullWindowAd ad)
    {
        var pointer = Input.PointerPosition;
        bool click = Input.RawMouseButtonDown(0);
        bool close = Input.RawKeyDown(Key.Escape) || Input.RawPadButtonDown(PadButton.East)
            || (click && Inside(pointer, CloseAt, CloseSize));
        bool next = ad.Kind == FullWindowKind.Interstitial && (Input.RawKeyDown(Key.Enter) || Input.RawPadButtonDown(PadButton.South)
            || (click && Inside(pointer, ContinueAt, ContinueSize)));
        if (close || next) CloseShowing();
    }

    static bool Inside(Vector2 p, Vector2 topLeft, Vector2 size) =>
        p.X >= topLeft.X && p.Y >= topLeft.Y && p.X <= topLeft.X + size.X && p.Y <= topLeft.Y + size.Y;

    /// <summary>Hands every queued event to the game; an event raised while delivering waits for the next frame.</summary>
    void Deliver()
    {
        if (events.Count == 0) return;
        var batch = events.ToArray();
        events.Clear();
        foreach (var deliver in batch)
        {
            try { deliver(); }
            catch (Exception e) when (!engine.ThrowOnError)
            {
                Log.Error($"advert event handler failed: {e}");
            }
        }
    }

    public void Draw()
    {
        var render = engine.GetSystem<RenderSystem>();
        if (render == null || render.Backend.DrawsNothing) return;
        var canvas = render.ScreenCanvas;
        foreach (var b in banners)
            if (b.Visible) AdDrawing.Banner(canvas, b, (float)Now);
        if (Showing is { } ad) AdDrawing.FullWindow(canvas, ad);
    }

    public void Dispose()
    {
        Input.Release(this);
        timers.Clear();
        events.Clear();
    }
}
