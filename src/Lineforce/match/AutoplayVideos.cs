using Lineforce.Data;
using Lineforce.Platform.Ads;
using Lineforce.Platform.Scene;
using Lineforce.Services;

namespace Lineforce.Match;

/// <summary>
/// The computer player's way with adverts in autoplay: it watches offered videos (the continue and the coin
/// multiplier) at a seeded chance, closes some of them early, and closes interstitials once it may, so long
/// runs go down every path. It counts what the videos paid, for the report and the balance check.
/// </summary>
public sealed class AutoplayVideos : Component
{
    public float watchChance = 0.6f, skipChance = 0.25f;
    public int seed;

    RandomSource random = null!;
    FullWindowAd? judged;
    bool skipJudged, offerJudged, resultJudged;
    int watched, coins;

    public int StartBalance { get; private set; }
    public int TotalWatched { get; private set; }
    public long TotalCoins { get; private set; }

    protected internal override void Awake()
    {
        random = new RandomSource(seed ^ 0x7ad5);
        StartBalance = PersistenData.Coin;
        WatchVideo.Paid += Count;
    }

    protected internal override void OnDestroy() => WatchVideo.Paid -= Count;

    void Count(GameObject _, int paid)
    {
        watched++;
        coins += paid;
        TotalWatched++;
        TotalCoins += paid;
    }

    /// <summary>The videos and their coins since the last call: one match's share.</summary>
    public (int watched, int coins) TakeMatch()
    {
        var m = (watched, coins);
        (watched, coins) = (0, 0);
        return m;
    }

    /// <summary>True while an advert is up, a reward is on its way or the result's offer has not been weighed.</summary>
    public bool Busy(Game game) =>
        AdNetworks.Of(Engine).Showing != null || WatchVideo.RewardPending || (game.ingameUI is { postGame: true } && !resultJudged);

    protected internal override void Update()
    {
        var game = Game.instance;
        if (game?.ingameUI == null) return;
        var networks = AdNetworks.Of(Engine);
        if (networks.Showing is { } ad)
        {
            if (judged != ad) { judged = ad; skipJudged = random.Value < skipChance; }
            if (ad.Kind == FullWindowKind.Interstitial ? ad.CanClose : skipJudged && ad.Elapsed > ad.Length / 2) networks.CloseShowing();
            return;
        }
        var offer = game.watchToContinue;
        if (offer is { shown: true, counting: true } && !offerJudged)
        {
            offerJudged = true;
            if (random.Value < watchChance) offer.WatchAdsToRevive();
        }
        else if (offer is not { shown: true }) offerJudged = false;

        var ui = game.ingameUI;
        if (ui.postGame && !resultJudged)
        {
            resultJudged = true;
            if (ui.x2CoinButton is { ActiveSelf: true } && random.Value < watchChance) ui.GetMoreCoinEndgame();
        }
        else if (!ui.postGame) resultJudged = false;
    }
}
