/*
 * Plays quick-play matches through a MatchFixture and checks the countdown, scoring, wave changes,
 * the continue offer, weapon handling and what is saved. A test starts a match with Start, then
 * advances simulated time until the fighters can act. In the players list, index 0 is the player
 * and 1 to 3 are the enemies. Deaths are forced with TakeDamage(1000f, ...), whose second argument
 * names who gets the credit, and the assertions then read the game's own state. Where the moment
 * of a change is not fixed, RunUntil polls for it up to a time limit.
 */
using Lineforce.Control;
using Lineforce.Daily;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Scene;
using Lineforce.Screens;
using Lineforce.Stickman;

namespace Lineforce.Tests.Match;

public class DirectorTests
{
    /// <summary>
    /// Also used by MatchEndTests. It returns while the countdown is still running, so a caller
    /// that needs the fight itself has to advance about three seconds, or wait for canControl.
    /// </summary>
    internal static void Start(MatchFixture f)
    {
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        // With weapons owned the match waits on the weapon list: take whatever is highlighted.
        if (f.Game.ingameUI!.WaitingForStart) f.Game.ingameUI.StartPlayGame();
    }

    /// <summary>
    /// Null means bare-handed. The fighting component itself is taken for granted, so a fighter
    /// without one throws here instead of passing as unarmed.
    /// </summary>
    static Lineforce.Combat.Weapon? Held(CharacterInformation p) => p.GetComponent<Lineforce.Combat.CharacterFighting>()!.weapon;

    [Fact]
    public void A_match_spawns_four_named_fighters_on_their_layers_and_counts_down_to_the_fight()
    {
        using var f = new MatchFixture();
        Assert.Null(f.Game.playingMap);
        Start(f);
        var names = f.Game.players.Select(p => p!.Name).ToArray();
        Assert.Equal(["You", "Enemy 2", "Enemy 3", "Enemy 4"], names);
        // Each fighter has a layer of its own, 9 for the player up to 12 for the last enemy.
        for (int i = 0; i < 4; i++) Assert.Equal(9 + i, f.Game.players[i]!.headTransform!.GameObject.Layer);
        Assert.Equal(0.75f, f.Game.players[0]!.characterHealth!.damageReduceMultiplier);
        Assert.Equal(150f, f.Game.players[0]!.characterHealth!.maxHealth);
        Assert.Equal(75f, f.Game.players[1]!.characterHealth!.maxHealth);
        Assert.NotNull(f.Game.playingMap);

        // The label is read before each frame is advanced, so "3" is logged at time 0, and only
        // changes of text are kept. The loop ends when control is handed over, which leaves t as
        // the length of the whole countdown. If control never came, t would reach 200 frames,
        // about 3.33 seconds, and fail the range check below.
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
        // Rounding to the nearest quarter second forgives a few frames of drift: a change seen at
        // 0.767 gives 3.07, rounds to 3 and counts as 0.75.
        Assert.Equal([0f, 0.75f, 1.5f, 2.25f], shown.Take(4).Select(s => MathF.Round(s.at * 4) / 4));
        // Control comes roughly half a second after "Fight!" appears at 2.25.
        Assert.InRange(t, 2.7f, 2.8f);
    }

    [Theory]
    [InlineData(true, 100f, 1)]
    [InlineData(false, 50f, 0)]
    public void An_enemy_death_scores_a_kill_or_an_assist(bool byPlayer, float points, int killMission)
    {
        using var f = new MatchFixture();
        // Puts missions of all kinds in play, so that there is a Kill mission whose progress can
        // be read at the end.
        Daily.DailyKit.AllKinds(f.Game.dailyMission!);
        Start(f);
        f.Seconds(3f);
        var g = f.Game;
        var enemy = g.players[1]!;
        // Only the credited attacker differs between the two rows. The player's own kill is worth
        // 100 points and counts for the mission; a death caused by another enemy is worth 50 and
        // leaves the mission at 0.
        enemy.characterHealth!.TakeDamage(1000f, byPlayer ? g.players[0] : g.players[2], false);
        Assert.Equal(points, g.gameSession.CurrentLevelPoint);
        Assert.Equal(killMission, Daily.DailyKit.Progress(g.dailyMission!, MissionType.Kill));
    }

    [Fact]
    public void At_level_zero_the_first_cleared_wave_wins_and_the_level_rises_after_the_result()
    {
        using var f = new MatchFixture();
        Daily.DailyKit.AllKinds(f.Game.dailyMission!);
        Start(f);
        f.Seconds(3f);
        var g = f.Game;
        // Three credited kills make 300 points, enough to win at level zero without a second wave.
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, g.players[0], false);
        Assert.True(g.isWinQuickPlay);
        Assert.True(g.callingEndGame);
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, 4f));
        // The result keeps the level that was played, 0, although the session's level has already
        // risen to 1.
        Assert.Equal((0, true), (g.ingameUI!.playedLevel, g.ingameUI.won));
        Assert.Equal(1, g.gameSession.Level);
        Assert.Equal(1f, Daily.DailyKit.Progress(g.dailyMission!, MissionType.Win));
    }

    [Fact]
    public void Below_the_target_the_wave_changes_to_another_arena_with_everyone_restored()
    {
        // The stored level 10 raises the target to 162.89 points. Three uncredited deaths give 3 x
        // 50 = 150, just short, so clearing the wave leads to a new arena instead of a win.
        using var f = new MatchFixture(prepareStore: s => s.SetInt("QuickPlayLevel", 10));
        Start(f);
        f.Seconds(3f);
        var g = f.Game;
        int firstGroup = g.playingMap!.backgroundID;
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, null, false); // 150 < 162.89
        Assert.False(g.callingEndGame);
        Assert.Equal(0.5f, g.Engine.Clock.TimeScale);
        // Losing control has to be awaited before regaining it. The player still has control from
        // the old wave, so waiting for canControl alone would succeed at once and check the old
        // arena.
        Assert.True(f.RunUntil(() => !g.playerController!.canControl, 3f)); // the new arena's countdown
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 8f));
        Assert.Equal(1f, g.Engine.Clock.TimeScale);
        Assert.Equal(Game.NormalStep, g.Engine.Clock.FixedDeltaTime);
        Assert.NotEqual(firstGroup, g.playingMap!.backgroundID);
        Assert.All(g.players, p => Assert.True(p!.isAlive));
        Assert.Equal(1, g.players[0]!.waves);
        Assert.Equal(150f, g.gameSession.CurrentLevelPoint);
        // The new arena is under everyone's feet: nobody falls out once the fight is on again.
        f.Seconds(3f);
        Assert.All(g.players, p => Assert.InRange(p!.mainRig!.Position.Y, 0.5f, 12f)); // standing on the new floors
        Assert.All(g.players, p => Assert.True(p!.isAlive));
    }

    [Fact]
    public void A_player_who_falls_out_gets_no_continue_offer_and_loses()
    {
        using var f = new MatchFixture();
        Start(f);
        f.Seconds(3f);
        var g = f.Game;
        var me = g.players[0]!;
        // The whole body is moved down by the same offset before the killing damage, so the death
        // happens below the arena and counts as a fall.
        foreach (var rb in me.rigidbodies) rb.Position += new System.Numerics.Vector3(0, -30, 0);
        me.characterHealth!.TakeDamage(1000f, null, false);
        // The offer comes half a second after a death, so 0.6 seconds is enough to show that none
        // was made.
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
        // Nobody answers the offer, so it has to run out by itself; the extra four seconds cover
        // the way to the result.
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
        // A copy of the references, taken before the menu loads, lets the old fighters be asked
        // whether they are alive whatever happens to the game's own list.
        var fighters = g.players.ToArray();
        var arena = g.playingMap;
        var stray = new GameObject("Stray shot").AddComponent<Lineforce.Combat.Bullet>(); // fired after the end, still flying
        g.LoadMenu(false);
        f.Frames(1);
        Assert.All(fighters, p => Assert.False(p.IsAlive()));
        Assert.False(arena.IsAlive());
        Assert.False(stray.IsAlive());
        Assert.False(g.inGameplay);
    }

    [Fact]
    public void Deaths_while_the_match_ends_are_ignored()
    {
        using var f = new MatchFixture();
        Start(f);
        f.Seconds(3f);
        var g = f.Game;
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, g.players[0], false);
        Assert.True(g.callingEndGame);
        float points = g.gameSession.CurrentLevelPoint;
        g.players[0]!.characterHealth!.TakeDamage(1000f, null, false); // the player dies just after the winning kill
        f.Seconds(0.6f);
        Assert.False(g.watchToContinue!.shown);
        Assert.Equal(points, g.gameSession.CurrentLevelPoint);
        Assert.True(g.isWinQuickPlay);
    }

    [Theory]
    [InlineData(-1, 2, 2, 3)]   // the stored start weapon at its stored level
    [InlineData(5, 2, 5, 10)]   // a free weapon wins over the stored one, always at level 10
    public void The_start_weapon_is_handed_out_in_the_first_wave_only(int freeWeapon, int stored, int expectedId, int expectedLevel)
    {
        using var f = new MatchFixture(prepareStore: s =>
        {
            s.SetInt("Weapon" + stored, 3);
            s.SetInt("UsingWeapon", stored);
            // Keeps three uncredited deaths below the target, so that a second wave follows.
            s.SetInt("QuickPlayLevel", 10);
        });
        Start(f);
        var g = f.Game;
        g.FreePlayingWeaponID = freeWeapon; // as the free-try offer's completion would set it, during the countdown
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 4f));
        var held = Held(g.players[0]!);
        Assert.NotNull(held);
        Assert.Equal((expectedId, expectedLevel), (held!.id, held.Level));
        // The free weapon is used up by being handed out. Only the second row can show this, as
        // the first starts at -1 anyway.
        Assert.Equal(-1, g.FreePlayingWeaponID);
        // The second wave starts bare-handed.
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, null, false);
        Assert.True(f.RunUntil(() => !g.playerController!.canControl, 3f));
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 8f));
        Assert.Null(Held(g.players[0]!));
    }

    [Fact]
    public void A_drop_removes_only_the_unclaimed_weapons_of_the_last_one()
    {
        using var f = new MatchFixture();
        Start(f);
        var g = f.Game;
        Assert.True(f.RunUntil(() => g.previousSpawn.Count > 0, 4f));
        // A snapshot, because the next drop changes previousSpawn.
        var first = g.previousSpawn.ToList();
        var claimed = first[0];
        g.players[0]!.GetComponent<Lineforce.Combat.CharacterFighting>()!.PickupWeapon(claimed, true);
        // The computer fighters stand still through the wait: none of them takes a weapon or makes the holder drop
        // this one, however a fight would have gone.
        for (int i = 1; i < 4; i++) g.players[i]!.GetComponent<AIController>()!.Enabled = false;
        f.Seconds(g.reDropTime + 0.1f);
        Assert.True(claimed.IsAlive());
        // Weapons that found an owner are left out, since a drop clears only those still lying
        // about.
        Assert.All(first.Skip(1).Where(w => w.owner == null), w => Assert.False(w.IsAlive()));
        Assert.Equal(g.playingMap!.weaponDrops.Count, g.previousSpawn.Count);
        Assert.DoesNotContain(claimed, g.previousSpawn);
    }

    [Fact]
    public void Coins_and_the_raised_level_are_still_there_after_a_restart()
    {
        string file;
        int coins;
        // The first fixture is disposed before the second opens the same store file, so the values
        // below have to come from what was saved.
        using (var f = new MatchFixture())
        {
            file = f.StoreFile;
            Start(f);
            f.Seconds(3f);
            var g = f.Game;
            for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, g.players[0], false);
            Assert.True(f.RunUntil(() => g.ingameUI!.postGame, 4f));
            coins = PersistenData.Coin;
            Assert.True(coins >= 1000);
        }
        using var again = new MatchFixture(storeFile: file);
        Assert.Equal(coins, PersistenData.Coin);
        Assert.Equal(1, again.Game.gameSession.Level);
        // The label counts from one: stored level 1 reads "Level 2".
        Assert.Equal("Level 2", again.Game.lbLevelOutMenu!.Text);
    }
}
