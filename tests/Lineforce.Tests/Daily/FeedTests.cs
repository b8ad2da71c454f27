using System.Numerics;
using Lineforce.Combat;
using Lineforce.Daily;
using Lineforce.Match;
using Lineforce.Screens;
using Lineforce.Tests.Match;
using Lineforce.Tests.Weapons;
using static Lineforce.Tests.Daily.DailyKit;

namespace Lineforce.Tests.Daily;

/// <summary>Each feed of the daily missions from its real source, counted once per event and only for the player's own stickman.</summary>
public class FeedTests
{
    [Fact]
    public void Shots_hits_head_hits_and_pick_ups_count_once_each_for_the_player_only()
    {
        using var f = new CombatFixture();
        var c = f.Game.dailyMission!;
        AllKinds(c);
        f.Settle();
        f.Controller.ShowController();
        // Punches are not shots.
        f.Controller.Attack();
        f.Frames(30);
        Assert.Equal(0f, Progress(c, MissionType.Shoot));

        f.Place(0, f.Chest(0, 1.2f), -Vector3.UnitZ);
        Assert.Equal(1f, Progress(c, MissionType.PickUpWeapon));
        int attacks = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            f.Controller.Attack();
            attacks++;
            f.Frames(1);
        }
        f.Seconds(0.5f);
        // Every attack command counts, whether or not the gun was ready to fire.
        Assert.Equal(attacks, Progress(c, MissionType.Shoot));
        var me = f[0];
        Assert.True(me.damage > 0f, "the shots never landed");
        Assert.Equal(me.damage, Progress(c, MissionType.DealDamage), 3);
        Assert.Equal(me.headShots, Progress(c, MissionType.Headshot));

        // The other stickman's hits and pick-ups are not the player's.
        float damage = Progress(c, MissionType.DealDamage);
        me.characterHealth!.TakeDamage(30f, f[1], true);
        f.Place(1, f.Chest(1, -1.2f), Vector3.UnitZ, holder: 1);
        Assert.Equal((damage, 1f), (Progress(c, MissionType.DealDamage), Progress(c, MissionType.PickUpWeapon)));
        // Taking another weapon while holding one drops the first and counts the new one.
        f.Place(2, f.Chest(0, 1.2f), -Vector3.UnitZ);
        Assert.Equal(2f, Progress(c, MissionType.PickUpWeapon));
    }

    [Fact]
    public void Running_counts_the_players_speed_over_250_each_frame_and_nobody_elses()
    {
        using var f = new CombatFixture();
        var c = f.Game.dailyMission!;
        AllKinds(c);
        f.Settle();
        float still = Progress(c, MissionType.Run);
        for (int i = 0; i < 60; i++)
        {
            f[1].mainRig!.Velocity = new Vector3(0, 0, 6f);
            f.Frames(1);
        }
        Assert.InRange(Progress(c, MissionType.Run) - still, 0f, 0.1f);
        float before = Progress(c, MissionType.Run), sampled = 0f;
        for (int i = 0; i < 60; i++)
        {
            f[0].mainRig!.Velocity = new Vector3(0, 0, -5f);
            f.Frames(1);
            sampled += f[0].mainRig!.Velocity.Length() / 250f;
        }
        // The body's speed is read inside the frame, between the push and this sample.
        Assert.InRange(Progress(c, MissionType.Run) - before, sampled * 0.8f, 60 * 5f / 250f * 1.05f);
        // Paused, the body keeps its speed but runs nowhere.
        f.Engine.Clock.TimeScale = 0f;
        float paused = Progress(c, MissionType.Run);
        f[0].mainRig!.Velocity = new Vector3(0, 0, -5f);
        f.Frames(60);
        Assert.Equal(paused, Progress(c, MissionType.Run));
    }

    [Fact]
    public void Dying_by_ones_own_hand_is_no_kill()
    {
        using var f = new MatchFixture();
        var g = f.Game;
        AllKinds(g.dailyMission!);
        g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        if (g.ingameUI!.WaitingForStart) g.ingameUI.StartPlayGame();
        f.Seconds(3f);
        g.players[0]!.characterHealth!.TakeDamage(1000f, g.players[0], false);
        Assert.Equal(0f, Progress(g.dailyMission!, MissionType.Kill));
    }
}
