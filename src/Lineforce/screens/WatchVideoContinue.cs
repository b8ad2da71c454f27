using Lineforce.Platform.Maths;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Services;

namespace Lineforce.Screens;

/// <summary>
/// The continue offer after the player's death: ten seconds with a shrinking bar, a button to watch a video and
/// fight on, and a decline button once five seconds are left. The fight stands still under the card (game time
/// is held at 0: hazards, movers, shots and the fight's clock wait), so the count runs in real time. Watching
/// freezes the count; if the game is given back without a revive (no video, or one closed early), the count
/// goes on from where it stopped, so the offer always ends.
/// </summary>
public sealed class WatchVideoContinue : GameUI
{
    public const float OfferSeconds = 10f, DeclineShownAt = 5f, BarUnitsPerSecond = 36f;
    public const string ReviveObjectName = "WatchAdsRevive";

    public Action? onWatchDoneEvent, onWatchFailEvent;
    public GameObject? panel, nothanksbutton;
    public TweenScale? panelTween;
    public float timeToCount = OfferSeconds;
    public Image? sprBar;
    public Label? lbTimeCount;
    public bool counting;
    /// <summary>Watch was pressed and the video has not been settled yet.</summary>
    public bool waitingForVideo;

    /// <summary>The offer is on screen.</summary>
    public bool shown => panel is { ActiveSelf: true };

    public void ShowPanel(Action onWatchDone, Action onWatchFail)
    {
        onWatchDoneEvent = onWatchDone;
        onWatchFailEvent = onWatchFail;
        panel?.SetActive(true);
        if (panelTween != null)
        {
            panelTween.ResetToBeginning();
            panelTween.PlayForward();
        }
        nothanksbutton?.SetActive(false);
        counting = true;
        waitingForVideo = false;
        timeToCount = OfferSeconds;
        Time.TimeScale = 0f;
        ShowCount();
    }

    protected internal override void Update()
    {
        if (waitingForVideo && Time.TimeScale > 0f && !WatchVideo.RewardPending && AdvertOver())
        {
            // The game runs again and nobody was revived: the request found no video, or it was closed early.
            waitingForVideo = false;
            counting = shown;
        }
        // Whoever gave the time back (an ad service, a pause), the fight under an open card stays still.
        if (shown && !waitingForVideo && Time.TimeScale > 0f) Time.TimeScale = 0f;
        if (!counting) return;
        timeToCount -= Time.UnscaledDeltaTime;
        ShowCount();
        if (timeToCount <= DeclineShownAt && nothanksbutton is { ActiveSelf: false }) nothanksbutton.SetActive(true);
        if (timeToCount <= 0f)
        {
            NoThanks();
            counting = false;
        }
    }

    bool AdvertOver() => Engine.GetSystem<Platform.Ads.AdNetworks>()?.Showing == null;

    void ShowCount()
    {
        if (lbTimeCount != null) lbTimeCount.Text = ((int)MathF.Max(0f, timeToCount)).ToString();
        if (sprBar != null)
        {
            var w = sprBar.Widget;
            w.Size = new System.Numerics.Vector2(MathX.RoundToInt(MathF.Max(0f, timeToCount) * BarUnitsPerSecond), w.Size.Y);
        }
    }

    public void WatchAdsToRevive()
    {
        if (!shown || waitingForVideo) return;
        counting = false;
        waitingForVideo = true;
        Time.TimeScale = 0f; // before the request: a request that fails at once gives the time back itself
        Engine.Find(ReviveObjectName)?.GetComponent<ConsumeAbleAds1>()?.WatchRewardedVideo();
    }

    /// <summary>Declines. Only an open offer can be declined: a skipped video elsewhere (the result screen's
    /// offer) also lands here and must not end a level a second time.</summary>
    public void NoThanks()
    {
        if (!shown) return;
        // The level ends in normal time: its closing routine waits in game seconds.
        Time.TimeScale = 1f;
        onWatchFailEvent?.Invoke();
        counting = false;
        waitingForVideo = false;
        panel?.SetActive(false);
    }

    public void HidePanel()
    {
        if (shown) Time.TimeScale = 1f;
        counting = false;
        waitingForVideo = false;
        panel?.SetActive(false);
    }
}
