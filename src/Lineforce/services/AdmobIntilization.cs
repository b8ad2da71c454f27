/*
 * Loads and shows the first network's banner, interstitial and rewarded video, and passes a
 * watched video's reward on to the game. Start requests all three and then registers this
 * component as the engine's current copy, through which callers such as AdCaller reach it. The
 * request methods fill one shared set of advert objects, and the static accessors read from it. A
 * reward event raises WatchVideo.RewardPending and starts a routine that pays through
 * WatchVideo.PayRequester.
 */
using Lineforce.Platform;
using Lineforce.Platform.Ads;
using Lineforce.Platform.Scene;

namespace Lineforce.Services;

/// <summary>
/// Owns the first network's advert objects and keeps them loaded. The objects are static so they outlive scene
/// loads; they belong to the engine, so a new engine on the thread (a new run, or the next test) starts afresh.
/// </summary>
public sealed class AdmobIntilization : Component
{
    /// <summary>
    /// Each field stays null until its request method first runs, so readers go through null
    /// checks.
    /// </summary>
    sealed class Objects
    {
        public BannerView? Banner;
        public InterstitialAd? Interstitial;
        public RewardBasedVideoAd? Rewarded;
    }

    /// <summary>
    /// Null when no engine is current, so the static accessors then give null instead of failing.
    /// </summary>
    static Objects? Mine => Engine.HasCurrent ? Engine.Current.Local<Objects>() : null;

    /// <summary>
    /// A registered copy that has been destroyed reads as null, so callers need only a null check.
    /// </summary>
    public static AdmobIntilization? instance => PerEngine<AdmobIntilization>.Current is { } c && c.IsAlive() ? c : null;
    public static BannerView? bannerView => Mine?.Banner;
    public static InterstitialAd? interstitial => Mine?.Interstitial;
    public static RewardBasedVideoAd? rewardBasedVideo => Mine?.Rewarded;

    /// <summary>
    /// Registration comes last: a handler fired during the requests finds the earlier living copy,
    /// or this one through Live.
    /// </summary>
    protected internal override void Start()
    {
        RequestRewardBasedVideo();
        RequestInterstitial();
        RequestBanner();
        PerEngine<AdmobIntilization>.Set(Engine, this);
    }

    // The handlers run on whichever copy is live: the objects outlive the component that subscribed them.
    AdmobIntilization Live => instance ?? this;

    /// <summary>
    /// One object per engine is made and reused, so its handlers are subscribed once; subscribing
    /// again would run the reward handler twice for one video. The unit id is read only at
    /// creation.
    /// </summary>
    public void RequestRewardBasedVideo()
    {
        var o = Engine.Local<Objects>();
        if (o.Rewarded is not { } rewarded)
        {
            o.Rewarded = rewarded = new RewardBasedVideoAd(AdsIds.admobReward ?? "");
            rewarded.OnAdLoaded += (_, _) => Live.HandleRewardBasedVideoLoaded();
            rewarded.OnAdFailedToLoad += (_, _) => Live.HandleRewardBasedVideoFailedToLoad();
            rewarded.OnAdOpening += (_, _) => Live.HandleRewardBasedVideoOpened();
            rewarded.OnAdClosed += (_, _) => Live.HandleRewardedAdClosed();
            rewarded.OnAdRewarded += (_, _) => Live.HandleRewardBasedVideoRewarded();
        }
        else if (rewarded.IsLoaded()) return;
        // Reached by a new object and by an existing one that is not loaded, which loads again
        // with its old handlers.
        rewarded.LoadAd(new AdRequest.Builder().Build());
    }

    /// <summary>
    /// Unlike the rewarded video, an interstitial that is not loaded is replaced by a new object,
    /// so handlers are attached each time.
    /// </summary>
    public void RequestInterstitial()
    {
        var o = Engine.Local<Objects>();
        if (o.Interstitial != null && o.Interstitial.IsLoaded()) return;
        var interstitialAd = o.Interstitial = new InterstitialAd(AdsIds.admobInter ?? "");
        Log.Info("interstitial ad unit: " + interstitialAd.AdUnitId);
        interstitialAd.OnAdLoaded += (_, _) => HandleOnAdLoadedIntersital();
        interstitialAd.OnAdFailedToLoad += (_, _) => HandleOnAdFailedToLoadIntersital();
        interstitialAd.OnAdOpening += (_, _) => HandleOnAdOpenedIntersital();
        interstitialAd.OnAdClosed += (_, _) => HandleOnAdClosedIntersital();
        interstitialAd.LoadAd(new AdRequest.Builder().Build());
    }

    public void RequestBanner()
    {
        var o = Engine.Local<Objects>();
        o.Banner?.Destroy(); // a new view replaces the old one; the old strip must not stay on screen
        var banner = o.Banner = new BannerView(AdsIds.admobBan ?? "", AdSize.Banner, AdsIds._adsposition);
        banner.OnAdLoaded += (_, _) => HandleOnAdLoaded();
        banner.OnAdFailedToLoad += (_, _) => HandleOnAdFailedToLoad();
        banner.OnAdOpening += (_, _) => HandleOnAdOpened();
        banner.OnAdClosed += (_, _) => HandleOnAdClosed();
        banner.LoadAd(new AdRequest.Builder().Build());
        banner.Show();
    }

    public void ShowRewardedAds()
    {
        rewardBasedVideo?.Show();
        RequestRewardBasedVideo();
    }

    public bool HasRewardedAvaiable() => rewardBasedVideo?.IsLoaded() ?? false;

    /// <summary>
    /// More than a query: a false answer also starts a load, so a later call may find an advert.
    /// AdCaller meanwhile turns to the second network.
    /// </summary>
    public bool CheckAdmob()
    {
        if (interstitial?.IsLoaded() == true) return true;
        RequestInterstitial();
        return false;
    }

    public void ShowAbMobAd()
    {
        interstitial?.Show();
        RequestInterstitial();
    }

    /// <summary>
    /// The property is read again because the request may have put a new object in its place.
    /// </summary>
    public bool HasAdmobInterstialAvaible()
    {
        if (interstitial?.IsLoaded() != true) RequestInterstitial();
        return interstitial?.IsLoaded() ?? false;
    }

    /// <summary>
    /// Requests no successor; the next CheckAdmob or HasAdmobInterstialAvaible does that when
    /// nothing is loaded.
    /// </summary>
    public void ShowInterstialAd() => interstitial?.Show();

    public void ShowBanner() => bannerView?.Show();
    public void HideBanner() => bannerView?.Hide();
    public void DestoryBanner() => bannerView?.Destroy();

    // ---- what the network reports ----
    public void HandleOnAdLoaded() => Log.Info("HandleAdLoaded event received");
    public void HandleOnAdFailedToLoad() => Log.Info("HandleFailedToReceiveAd event received with message: ");
    public void HandleOnAdOpened() => Log.Info("HandleAdOpened event received");
    public void HandleOnAdClosed() => Log.Info("HandleAdClosed event received");
    public void HandleOnAdLoadedIntersital() => HandleOnAdLoaded();
    public void HandleOnAdFailedToLoadIntersital() => HandleOnAdFailedToLoad();
    public void HandleOnAdOpenedIntersital() => HandleOnAdOpened();
    public void HandleOnAdClosedIntersital() => HandleOnAdClosed();

    public void HandleRewardBasedVideoLoaded() => Log.Info("HandleRewardBasedVideoLoaded event received");
    public void HandleRewardBasedVideoFailedToLoad() => Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: ");
    public void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");

    /// <summary>
    /// Restores game time whether or not the video earned a reward. WatchVideoContinue takes
    /// running time, with no reward pending and no advert showing, as a video that revived nobody,
    /// and resumes its count.
    /// </summary>
    public void HandleRewardedAdClosed()
    {
        Time.TimeScale = 1f;
        Log.Info("HandleRewardedAdClosed event received");
    }

    public void HandleRewardBasedVideoRewarded()
    {
        Log.Info("HandleRewardBasedVideoRewarded event received for ");
        // Raised before the one-frame wait, so the continue offer does not take a video about to
        // be paid for an unrewarded one.
        WatchVideo.RewardPending = true;
        StartRoutine(givReward());
    }

    /// <summary>Pays a frame after the network said so, from the game's own loop.</summary>
    IEnumerator<Wait> givReward()
    {
        // The finally clears the flag even if paying throws; left set, it would keep the continue
        // offer's count frozen.
        try
        {
            yield return Wait.NextFrame;
            WatchVideo.PayRequester();
        }
        finally { WatchVideo.RewardPending = false; }
    }
}
