using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Screens;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Tests.Match;

public class DirectorTests
{
    static void Start(MatchFixture f)
    {
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
    }

    [Fact]
    public void A_match_spawns_four_named_fighters_on_their_layers_and_counts_down_to_the_fight()
    {
        using var f = new MatchFixture();
        Assert.Null(f.Game.playingMap);
        Start(f);
        var names = f.Game.players.Select(p => p!.Name).ToArray();
        Assert.Equal(["You", "Enemy 2", "Enemy 3", "Enemy 4"], names);
        for (int i = 0; i < 4; i++) Assert.Equal(9 + i, f.Game.players[i]!.headTransform!.GameObject.Layer);
        Assert.Equal(0.75f, f.Game.players[0]!.characterHealth!.damageReduceMultiplier);
        Assert.Equal(150f, f.Game.players[0]!.characterHealth!.maxHealth);
        Assert.Equal(75f, f.Game.players[1]!.characterHealth!.maxHealth);
        Assert.NotNull(f.Game.playingMap);

        var shown = new List<(string text, float at)>();
        float t = 0;
        string last = "";
        for (int i = 0; i < 200; i++)
        {
            var ui = f.Game.ingameUI!;
            if (ui.lbTime!.Text != last) { shown.Add((ui.lbTime.Text, t)); last = ui.lbTime.Text; }
            if (f.Game.playerController!.canControl) break;
            f.Frames(1);
            t += 1f / 60f;
        }
        Assert.Equal(["3", "2", "1", "Fight!"], shown.Select(s => s.text).Take(4));
        Assert.Equal([0f, 0.75f, 1.5f, 2.25f], shown.Take(4).Select(s => MathF.Round(s.at * 4) / 4));
        Assert.InRange(t, 2.7f, 2.8f);
    }

    [Theory]
    [InlineData(true, 100f, 1)]
    [InlineData(false, 50f, 0)]
    public void An_enemy_death_scores_a_kill_or_an_assist(bool byPlayer, float points, int killMission)
    {
        using var f = new MatchFixture();
        Start(f);
        f.Seconds(3f);
        var g = f.Game;
        var enemy = g.players[1]!;
        enemy.characterHealth!.TakeDamage(1000f, byPlayer ? g.players[0] : g.players[2], false);
        Assert.Equal(points, g.gameSession.CurrentLevelPoint);
        Assert.Equal(killMission, g.dailyMission!.progress[(int)MissionType.Kill]);
    }

    [Fact]
    public void At_level_zero_the_first_cleared_wave_wins_and_the_level_rises_after_the_result()
    {
        using var f = new MatchFixture();
        Start(f);
        f.Seconds(3f);
        var g = f.Game;
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, g.players[0], false);
        Assert.True(g.isWinQuickPlay);
        Assert.True(g.callingEndGame);
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, 4f));
        Assert.Equal((0, true), (g.ingameUI!.playedLevel, g.ingameUI.won));
        Assert.Equal(1, g.gameSession.Level);
        Assert.Equal(1f, g.dailyMission!.progress[(int)MissionType.Win]);
    }

    [Fact]
    public void Below_the_target_the_wave_changes_to_another_arena_with_everyone_restored()
    {
        using var f = new MatchFixture(prepareStore: s => s.SetInt("QuickPlayLevel", 10));
        Start(f);
        f.Seconds(3f);
        var g = f.Game;
        int firstGroup = g.playingMap!.backgroundID;
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, null, false); // 150 < 162.89
        Assert.False(g.callingEndGame);
        Assert.Equal(0.5f, g.Engine.Clock.TimeScale);
        Assert.True(f.RunUntil(() => !g.playerController!.canControl, 3f)); // the new arena's countdown
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 8f));
        Assert.Equal(1f, g.Engine.Clock.TimeScale);
        Assert.Equal(Game.NormalStep, g.Engine.Clock.FixedDeltaTime);
        Assert.NotEqual(firstGroup, g.playingMap!.backgroundID);
        Assert.All(g.players, p => Assert.True(p!.isAlive));
        Assert.Equal(1, g.players[0]!.waves);
        Assert.Equal(150f, g.gameSession.CurrentLevelPoint);
    }

    [Fact]
    public void A_player_who_falls_out_gets_no_continue_offer_and_loses()
    {
        using var f = new MatchFixture();
        Start(f);
        f.Seconds(3f);
        var g = f.Game;
        var me = g.players[0]!;
        foreach (var rb in me.rigidbodies) rb.Position += new System.Numerics.Vector3(0, -30, 0);
        me.characterHealth!.TakeDamage(1000f, null, false);
        f.Seconds(0.6f);
        Assert.False(g.watchToContinue!.shown);
        Assert.False(g.isWinQuickPlay);
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, 4f));
        Assert.Equal(0, g.gameSession.Level);
    }

    [Fact]
    public void A_player_killed_in_the_arena_is_offered_to_continue_and_declining_loses()
    {
        using var f = new MatchFixture();
        Start(f);
        f.Seconds(3f);
        var g = f.Game;
        g.players[0]!.characterHealth!.TakeDamage(1000f, g.players[1], false);
        f.Seconds(0.6f);
        Assert.True(g.watchToContinue!.shown);
        Assert.All(g.players, p => Assert.True(p!.freeze));
        Assert.False(g.playerController!.canControl);
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, WatchVideoContinue.OfferSeconds + 4f));
        Assert.False(g.ingameUI!.won);
    }

    [Fact]
    public void The_menu_clears_the_match()
    {
        using var f = new MatchFixture();
        Start(f);
        f.Seconds(3f);
        var g = f.Game;
        var fighters = g.players.ToArray();
        var arena = g.playingMap;
        g.LoadMenu(false);
        f.Frames(1);
        Assert.All(fighters, p => Assert.False(p.IsAlive()));
        Assert.False(arena.IsAlive());
        Assert.False(g.inGameplay);
    }
}
