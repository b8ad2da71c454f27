using Lineforce.Platform.Ads;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;

namespace Lineforce.Services;

/// <summary>
/// The advert configuration, one per run: the first object made stays across scene loads and copies its
/// settings to the static fields the rest of the game reads; later copies destroy themselves.
/// </summary>
public sealed class AdsIds : Component
{
    public const string StoreDetailsPath = "/store/apps/details", StoreIdKey = "id";

    public string admobBanner = "", admobInterstial = "", admobRewarded = "";
    public AdPosition adsPosition = AdPosition.Bottom;
    public string networkGameId = "";
    public string moreGames = "", privacypolicy = "";
    /// <summary>The store's address; the rate link is its details page of this game.</summary>
    public string storeAddress = "";
    /// <summary>How the simulated networks behave and what their adverts show.</summary>
    public AdNetworkSettings firstNetwork = new(), secondNetwork = new();
    public IReadOnlyList<AdCreative> creatives = [];

    // One per engine: a second engine on the thread (a test's, a replay player's) has its own.
    sealed class State
    {
        public AdsIds? instance;
        public string? admobBan, admobInter, admobReward, more_games, rates_us, privacy_policy;
        public AdPosition adsposition;
    }

    static State S => Engine.HasCurrent ? Engine.Current.Local<State>() : new State();

    public static AdsIds? Instance => S.instance is { } i && i.IsAlive() ? i : null;

    public static string? admobBan { get => S.admobBan; set => S.admobBan = value; }
    public static string? admobInter { get => S.admobInter; set => S.admobInter = value; }
    public static string? admobReward { get => S.admobReward; set => S.admobReward = value; }
    public static string? more_games { get => S.more_games; set => S.more_games = value; }
    public static string? rates_us { get => S.rates_us; set => S.rates_us = value; }
    public static string? privacy_policy { get => S.privacy_policy; set => S.privacy_policy = value; }
    public static AdPosition _adsposition { get => S.adsposition; set => S.adsposition = value; }

    protected internal override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Engine.Local<State>().instance = this;
        DontDestroyOnLoad(GameObject);
        var networks = AdNetworks.Of(Engine);
        (networks.First, networks.Second, networks.Creatives) = (firstNetwork, secondNetwork, creatives);
        admobBan = admobBanner;
        admobInter = admobInterstial;
        admobReward = admobRewarded;
        _adsposition = adsPosition;
        Advertisement.Initialize(networkGameId);
        more_games = moreGames;
        rates_us = RateLink(storeAddress, AppInfo.Identifier);
        privacy_policy = privacypolicy;
    }

    /// <summary>The store's details page of an application: its address, the details path and the id as the query.</summary>
    public static string RateLink(string storeAddress, string applicationId)
    {
        if (!Uri.TryCreate(storeAddress, UriKind.Absolute, out var store)) return "";
        var link = new UriBuilder(store) { Path = StoreDetailsPath, Query = StoreIdKey + "=" + Uri.EscapeDataString(applicationId) };
        return link.Uri.AbsoluteUri;
    }
}
