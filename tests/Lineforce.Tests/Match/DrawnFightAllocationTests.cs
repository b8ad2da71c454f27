using Lineforce.Daily;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Screens;
using Lineforce.Tests.Daily;
using Lineforce.Tests.Versus;
using Lineforce.Versus;

namespace Lineforce.Tests.Match;

public class DrawnFightAllocationTests
{
    /// <summary>The whole match screen drawn as in the window (arena, background, fighters, weapons lying
    /// about, the in-game interface and its icons) with the fighters standing: nothing is made per frame.</summary>
    [Fact]
    public void Drawing_a_match_allocates_nothing_once_warm()
    {
        using var f = new MatchFixture(drawn: true);
        f.Game.AllowComputer = false;
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        if (f.Game.ingameUI!.WaitingForStart) f.Game.ingameUI.StartPlayGame();
        f.Seconds(5f);
        QuietWindows.AssertMostlyZero(QuietWindows.Measure(8, () => f.Frames(30)));
    }

    /// <summary>Running to and fro with every kind of daily mission in play: the run mission counts on every
    /// frame and is kept in the store, which must not cost a new key text each time.</summary>
    [Fact]
    public void Running_with_the_daily_missions_in_play_allocates_nothing_once_warm()
    {
        Input.Reset();
        using var f = new MatchFixture(drawn: true);
        DailyKit.AllKinds(f.Game.dailyMission!);
        f.Game.AllowComputer = false;
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        if (f.Game.ingameUI!.WaitingForStart) f.Game.ingameUI.StartPlayGame();
        f.Seconds(3f);
        float before = DailyKit.Progress(f.Game.dailyMission!, MissionType.Run);
        bool right = false;
        void RunHalfASecond()
        {
            // Turning every half second keeps the runner on the stage.
            Input.SetKey(right ? Key.Left : Key.Right, false);
            right = !right;
            Input.SetKey(right ? Key.Right : Key.Left, true);
            f.Frames(30);
        }
        // Long enough a warm-up that the contact lists and the runtime's tiers have settled: the feet keep
        // making new contacts, and a list growing to a new high is a one-off, not a steady cost.
        for (int i = 0; i < 12; i++) RunHalfASecond();
        var bytes = QuietWindows.Measure(12, RunHalfASecond);
        Input.Reset();
        Assert.True(f.Game.playerController!.info is { isAlive: true }, "the runner fell off the stage");
        Assert.True(DailyKit.Progress(f.Game.dailyMission!, MissionType.Run) > before, "the run mission did not count");
        QuietWindows.AssertMostlyZero(bytes);
    }

    /// <summary>A versus round of two keyboard players drawn as in the window, the camera framing both.</summary>
    [Fact]
    public void A_drawn_versus_round_allocates_nothing_once_warm()
    {
        Input.Reset();
        using var f = new MatchFixture(drawn: true);
        var d = f.Fight(3, VersusKit.Human(ControlDevice.KeyboardLeft), VersusKit.Human(ControlDevice.KeyboardRight));
        // As long a warm-up as the running test's: fighters settling make new contacts, and a contact list
        // growing to a new high (or the runtime recompiling a method) is a one-off, not a steady cost.
        f.Seconds(6f);
        var bytes = QuietWindows.Measure(12, () => f.Frames(30));
        Assert.Equal(VersusPhase.Fight, d.phase);
        QuietWindows.AssertMostlyZero(bytes);
    }
}
