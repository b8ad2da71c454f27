using System.Numerics;
using Lineforce.Daily;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Platform;

namespace Lineforce.Screens;

/// <summary>
/// The reward calendar: on the first menu of a calendar day it opens on the next day of the cycle, and closes
/// once that day's coins are collected (or twice the coins after a video). Missing days does not reset the cycle;
/// after the last day it starts again. Enter collects, X (or the pad's left face button) asks for the double.
/// </summary>
public sealed class DailyRewardUI : GameUI
{
    /// <summary>Game seconds after entering the menu before the calendar may open, once the menu's buttons are in.</summary>
    public const float MenuCheckDelay = 1.2f;

    public int[] rewards = [];
    public DailyRewardPrefab[] rewardItems = [];
    /// <summary>The 0-based day of the cycle on offer.</summary>
    public int rewardDay;
    public TweenPosition[] DayTweener = [];
    public TweenPosition[] ClaimButtonTweener = [];
    public Button? collectButton, collectX2Button;
    public Game? game;

    Routine? showCoro;
    /// <summary>The day the calendar was closed unpaid in this run: it does not come back over every menu that day.</summary>
    DateTime? dismissedOn;
    long openedFrame = -1;
    readonly Dictionary<TweenPosition, Vector2> rest = new();

    public bool IsShown => (Panel ?? GameObject).ActiveInHierarchy;

    /// <summary>Opens the calendar when today is later than the day of the last collection.</summary>
    public void CheckToShowDailyReward()
    {
        if (IsShown || dismissedOn == DeviceClock.Today) return;
        if (DeviceClock.Today > PersistenData.DailyRewardDay) Show(PersistenData.DailyRewardProgress + 1);
    }

    /// <summary>The menu's own check: only on the menu itself, never over a match or another panel.</summary>
    public void CheckOnMenuEntry()
    {
        if (game == null || game.inGameplay || game.menuUI?.outmenu is not { } buttons || !buttons.ActiveInHierarchy) return;
        if (game.menuUI.GameObject is { } menu && !menu.ActiveInHierarchy) return;
        // Not under the privacy notice or a question: it comes when that closes.
        if (game.menuUI.smallButtons?.IsPanelOpen == true) return;
        CheckToShowDailyReward();
        if (IsShown) game.shopcoin?.MainMenuHandleHide();
    }

    public void Show(int day)
    {
        rewardDay = day >= 0 && day < rewardItems.Length ? day : 0;
        for (int i = 0; i < rewardItems.Length; i++)
            rewardItems[i].SetItem(i < rewards.Length ? rewards[i] : 0, i + 1, rewardDay + 1);
        Show();
        openedFrame = Time.FrameCount;
        StopRoutine(showCoro);
        showCoro = StartRoutine(TweenShow());
    }

    public IEnumerator<Wait> TweenShow()
    {
        Arrange(DayTweener, 600f, 0.5f);
        Arrange(ClaimButtonTweener, 200f, 0.4f);
        foreach (var tw in DayTweener)
        {
            yield return Wait.RealSeconds(0.1f);
            if (tw.IsAlive()) tw.PlayForward();
        }
        yield return Wait.RealSeconds(0.25f);
        foreach (var tw in ClaimButtonTweener)
        {
            yield return Wait.RealSeconds(0.1f);
            if (tw.IsAlive()) tw.PlayForward();
        }
        yield return Wait.NextFrame;
    }

    void Arrange(TweenPosition[] tweens, float drop, float seconds)
    {
        foreach (var tw in tweens)
        {
            if (!tw.IsAlive()) continue;
            // Where it stands at rest, taken once: a second opening while it is still sliding must not start from mid-way.
            if (!rest.TryGetValue(tw, out var at))
            {
                var p = tw.Transform.LocalPosition;
                rest[tw] = at = new Vector2(p.X, p.Y);
            }
            // Down on the screen is +y in the interface.
            (tw.To, tw.From, tw.Duration) = (at, at + new Vector2(0, drop), seconds);
            tw.Stop();
            tw.Factor = 0f;
        }
    }

    /// <summary>The collect button: the day's coins.</summary>
    public void Collect() => Pay(1);

    /// <summary>Twice the day's coins, once a rewarded video has been watched.</summary>
    public void CollectX2() => Pay(2);

    void Pay(int times)
    {
        // Only an open calendar pays: a second press, or a video that ends after the panel closed, pays nothing more.
        if (!IsShown) return;
        int amount = rewardDay < rewards.Length ? rewards[rewardDay] : 0;
        DailyPayout.PayReward(rewardDay, times * amount, DeviceClock.Now);
        Log.Info($"daily: reward day {rewardDay + 1} collected, {times * amount} coins");
        Hide();
    }

    protected internal override void Update()
    {
        if (!IsShown || Time.FrameCount == openedFrame) return;
        // Closed unpaid, as every panel closes: the reward waits for the next start of the game (or the next day).
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East))
        {
            dismissedOn = DeviceClock.Today;
            Hide();
        }
        else if (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.South)) Collect();
        else if (Input.GetKeyDown(Key.X) || Input.GetPadButtonDown(PadButton.West)) collectX2Button?.GetComponent<DailyRewardReceiver>()?.WatchRewardedVideo();
    }
}
