using Lineforce.Data;
using Lineforce.Platform;
using Lineforce.Platform.Ads;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Screens;

namespace Lineforce.Services;

/// <summary>
/// Turns a player's wish to watch a rewarded video into a request to whichever advert network has one.
/// Whoever asks sets <see cref="callBackObject"/>; when the video has been watched, "VideoWatches" is sent
/// to that object, so every receiver component on it is paid.
/// </summary>
public sealed class WatchVideo : Component
{
    public const string NoVideo = "Sorry,No Video Available";
    public const string NoInternet = "Sorry,No Internet Connection";
    public const string RewardedPlacement = "Rewarded_Android";

    // One per engine: a second engine on the thread (a test's, a replay player's) has its own.
    sealed class State
    {
        public WatchVideo? current;
        public GameObject? callBack;
        public bool rewardPending;
        public Action<GameObject, int>? paid;
    }

    static State S => Engine.HasCurrent ? Engine.Current.Local<State>() : new State();

    public static WatchVideo? instance => S.current is { } c && c.IsAlive() ? c : null;

    /// <summary>The object to pay when the current video has been watched; the last requester wins.</summary>
    public static GameObject? callBackObject { get => S.callBack; set => S.callBack = value; }

    /// <summary>True between a watched video's reward event and its payment a frame later.</summary>
    public static bool RewardPending { get => S.rewardPending; internal set => S.rewardPending = value; }

    /// <summary>Raised after every payment with the coins it added; the autoplay report counts them.</summary>
    public static event Action<GameObject, int>? Paid { add => S.paid += value; remove => S.paid -= value; }

    public string videoPlacement = "";

    protected internal override void Awake()
    {
        var s = Engine.Local<State>();
        s.current = this;
        s.rewardPending = false;
    }

    protected internal override void Start() => videoPlacement = RewardedPlacement;

    public void CallRewardedAd()
    {
        if (!Network.IsReachable)
        {
            Toast.Show(Lineforce.Platform.UI.Localization.Get("ads.noInternet"));
            Time.TimeScale = 1f;
            return;
        }
        var first = AdmobIntilization.instance;
        if (first != null && first.HasRewardedAvaiable())
        {
            first.ShowRewardedAds();
            return;
        }
        // Keep one loading for next time before trying the other network.
        first?.RequestRewardBasedVideo();
        if (Advertisement.IsReady(RewardedPlacement))
        {
            Advertisement.Show(RewardedPlacement, AdCallbackhanler);
            return;
        }
        Toast.Show(Lineforce.Platform.UI.Localization.Get("ads.noVideo"));
        Time.TimeScale = 1f;
    }

    /// <summary>The second network's answer.</summary>
    public void AdCallbackhanler(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                Log.Info("Ad Finished. Rewarding player...");
                PayRequester();
                break;
            case ShowResult.Skipped:
            case ShowResult.Failed:
                Log.Info(result == ShowResult.Skipped ? "Ad Skipped" : "Ad failed");
                Time.TimeScale = 1f;
                Engine.FindObjectOfType<WatchVideoContinue>(includeInactive: true)?.NoThanks();
                break;
        }
    }

    /// <summary>Pays the registered requester, if it is still there.</summary>
    internal static void PayRequester()
    {
        var target = S.callBack;
        if (!target.IsAlive()) return;
        int before = PersistenData.Coin;
        target!.SendMessage("VideoWatches");
        S.paid?.Invoke(target, PersistenData.Coin - before);
    }
}
