using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Ads;

/// <summary>
/// The second network, as the game calls it: initialise once with the game id, ask whether a placement is
/// ready, show it. It keeps every placement loaded by itself, retrying after a failed load.
/// </summary>
public static class Advertisement
{
    public const string DefaultPlacement = "video";

    static SecondNetworkState S => AdNetworks.Current.SecondNetwork;

    public static bool isInitialized => S.Initialized;

    public static void Initialize(string gameId) => S.Initialize(gameId);

    public static bool IsReady() => IsReady(DefaultPlacement);

    public static bool IsReady(string placement) => S.IsReady(placement);

    public static void Show() => Show(DefaultPlacement);

    public static void Show(string placement) => S.Show(placement, null);

    /// <summary>Shows the placement; the callback gets Finished, Skipped or Failed on the main thread.</summary>
    public static void Show(string placement, Action<ShowResult>? resultCallback) => S.Show(placement, resultCallback);
}

sealed class SecondNetworkState(AdNetworks networks)
{
    sealed class Placement { public bool Ready, Loading; }

    readonly Dictionary<string, Placement> placements = new();

    public bool Initialized { get; private set; }
    public string GameId { get; private set; } = "";

    /// <summary>The placements a game has; every one is kept loaded.</summary>
    public static readonly string[] Known = [Advertisement.DefaultPlacement, "Rewarded_Android"];

    public void Initialize(string gameId)
    {
        if (Initialized) return;
        Initialized = true;
        GameId = gameId;
        foreach (var name in Known) Load(Get(name));
    }

    Placement Get(string name)
    {
        if (!placements.TryGetValue(name, out var p)) placements[name] = p = new Placement();
        return p;
    }

    void Load(Placement p, float wait = -1)
    {
        if (p.Loading || p.Ready) return;
        p.Loading = true;
        networks.After(wait >= 0 ? wait : networks.Second.LoadSeconds, () =>
        {
            p.Loading = false;
            if (networks.Fills(networks.Second)) p.Ready = true;
            else Load(p, networks.Second.RetrySeconds);
        });
    }

    public bool IsReady(string placement) => Initialized && placements.TryGetValue(placement, out var p) && p.Ready;

    public void Show(string placement, Action<ShowResult>? callback)
    {
        if (!IsReady(placement))
        {
            if (callback != null) networks.Post(() => callback(ShowResult.Failed));
            return;
        }
        var p = placements[placement];
        // The default placement is the network's interstitial: it promises nothing and closes after its wait.
        bool interstitial = placement == Advertisement.DefaultPlacement;
        var ad = new FullWindowAd(interstitial ? FullWindowKind.Interstitial : FullWindowKind.Video, AdNetworks.SecondName,
            interstitial ? networks.Second.InterstitialCloseAfter : networks.Second.VideoSeconds, networks.PickCreative(), watched =>
        {
            if (callback != null) networks.Post(() => callback(watched ? ShowResult.Finished : ShowResult.Skipped));
            Load(p);
        });
        if (!networks.Open(ad))
        {
            if (callback != null) networks.Post(() => callback(ShowResult.Failed));
            return;
        }
        p.Ready = false;
    }
}
