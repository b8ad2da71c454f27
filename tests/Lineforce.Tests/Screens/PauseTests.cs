using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Tests.Match;

namespace Lineforce.Tests.Ingame;

public class PauseTests
{
    [Fact]
    public void Esc_pauses_a_fight_in_control_only_and_resumes_it()
    {
        using var f = new MatchFixture();
        var g = f.Game;
        g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        var ui = g.ingameUI!;
        f.Seconds(1f); // the countdown: no pause, or resuming would hand the controls back early
        Input.TapKey(Key.Escape);
        f.Frames(2);
        Assert.False(ui.Paused);
        Assert.Equal(1f, g.Engine.Clock.TimeScale);

        Assert.True(f.RunUntil(() => g.playerController!.canControl, 3f));
        Input.TapKey(Key.Escape);
        f.Frames(2);
        Assert.True(ui.Paused);
        Assert.Equal(0f, g.Engine.Clock.TimeScale);
        Assert.False(g.playerController!.canControl);
        double now = g.Engine.Clock.Time;
        f.Frames(30);
        Assert.Equal(now, g.Engine.Clock.Time); // game time holds

        Input.TapKey(Key.Escape);
        f.Frames(2);
        Assert.False(ui.Paused);
        Assert.Equal(1f, g.Engine.Clock.TimeScale);
        Assert.True(g.playerController.canControl);
    }

    [Fact]
    public void The_menu_from_the_pause_ends_the_match_with_time_running_again()
    {
        using var f = new MatchFixture();
        var g = f.Game;
        g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 4f));
        g.ingameUI!.PauseFight();
        g.ingameUI.MenuFromPause();
        f.Frames(2);
        Assert.False(g.inGameplay);
        Assert.Equal(1f, g.Engine.Clock.TimeScale);
        Assert.False(g.ingameUI.Paused);
    }

    /// <summary>The slow motion after a cleared wave is no fight in control: the wave change runs on real seconds
    /// and would give the time back behind the pause, and leaving for the menu there kept its half physics step
    /// for every later match.</summary>
    [Fact]
    public void Esc_does_not_pause_the_wave_change_and_every_match_starts_with_the_normal_step()
    {
        using var f = new MatchFixture(prepareStore: s => s.SetInt("QuickPlayLevel", 10));
        var g = f.Game;
        g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 4f));
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, null, false); // 150 < 162.89: a next wave
        f.Frames(5);
        Assert.Equal(Game.SlowStep, g.Engine.Clock.FixedDeltaTime);
        Input.TapKey(Key.Escape);
        f.Frames(2);
        Assert.False(g.ingameUI!.Paused);

        g.LoadMenu(false); // however the match is left inside the slow motion
        DirectorTests.Start(f);
        Assert.Equal((1f, Game.NormalStep), (g.Engine.Clock.TimeScale, g.Engine.Clock.FixedDeltaTime));
    }
}
