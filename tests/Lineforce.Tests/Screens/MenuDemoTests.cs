/*
 * Runs the real main scene through MatchFixture and checks the four demo fighters that brawl
 * behind the menu. Each test builds its own fixture, takes the fighters from the game's
 * visualEffect, advances simulated time with Frames or Seconds and then reads positions, health or
 * brain state. Together the tests cover where the fighters may be drawn, how they are set up, that
 * hits cost them nothing, and what Show, Hide and a trip through a match reset or leave alone.
 * Assertions made with no frame in between rely on the call taking effect at once.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Match;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;
using Lineforce.Tests.Match;

namespace Lineforce.Tests.Menu;

/// <summary>The fight behind the menu, in the real main scene with the real physics.</summary>
public class MenuDemoTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_demo_fight_stays_right_of_the_menus_column_and_under_the_title_and_the_top_buttons(int seed)
    {
        // The seed is the theory's parameter, so three different fights are each watched in full.
        using var f = new MatchFixture(seed);
        var g = f.Game;
        // The view is fixed once at 1280 by 720 and the rectangles are read once too, so every
        // later frame is measured against the same layout.
        var view = Lineforce.Platform.Render.Camera.Main!.ViewFor(1280, 720);
        var menu = g.menuUI!;
        var keepOut = new List<(string name, Vector2 at, Vector2 size)>();
        void Add(string name, Lineforce.Platform.UI.Widget w) { var (at, size) = w.ScreenRect; keepOut.Add((name, at, size)); }
        Add("the column", menu.outmenu!.Transform.Find("Backdrop")!.GameObject.GetComponent<Lineforce.Platform.UI.Widget>()!);
        Add("Versus", menu.versusButton!.Widget);
        // The title's letters, as drawn.
        var title = menu.GameObject.GetComponentsInChildren<Lineforce.Platform.UI.Label>().First(l => l.Text == "LINEFORCE" && l.Color.A == 255);
        // The title is measured by its drawn letters and not by its widget's rectangle, which need
        // not match them. The label is picked by text and by full alpha, so a fainter label with
        // the same text is passed over.
        var (_, tAt, tSize) = title.DrawnText(new Lineforce.Tests.UI.ShippedFontMeasure().Canvas);
        keepOut.Add(("the title", tAt, tSize));
        // Offences are gathered instead of failing on the first, so one run names the fighters,
        // the areas and the places involved.
        var seen = new List<string>();
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            f.Frames(1);
            foreach (var p in g.visualEffect!.demoPlayers)
                foreach (var rb in p.rigidbodies)
                {
                    // Only the centre of each rigid body is projected, so a limb's edge may reach
                    // into an area without counting. The comparisons are strict: a centre exactly
                    // on a border is still outside.
                    var s = view.WorldToScreen(rb.Position);
                    foreach (var (name, at, size) in keepOut)
                        if (s.X > at.X && s.Y > at.Y && s.X < at.X + size.X && s.Y < at.Y + size.Y) seen.Add($"{p.Name} over {name} at {s}");
                }
        }
        // The list can hold one entry per body and frame, so the message drops repeats and stops
        // at ten.
        Assert.True(seen.Count == 0, string.Join("\n", seen.Distinct().Take(10)));
    }

    [Fact]
    public void The_demo_fighters_are_set_up_as_unhurtable_computer_players_on_the_match_layers()
    {
        using var f = new MatchFixture();
        var fx = f.Game.visualEffect!;
        Assert.True(fx.IsDemoSceneShown);
        Assert.Equal(4, fx.demoPlayers.Length);
        for (int i = 0; i < fx.demoPlayers.Length; i++)
        {
            var p = fx.demoPlayers[i];
            Assert.Equal("DemoPlayer" + i, p.Name);
            Assert.True(p.isDemo);
            Assert.False(p.silent);
            Assert.False(p.freeze);
            // Fighter 0 must be on layer 9 and fighter 3 on layer 12, with all their children,
            // inactive ones included.
            Assert.All(p.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(9 + i, t.GameObject.Layer));
            var h = p.characterHealth!;
            Assert.False(h.CanTakeDamage);
            Assert.Equal(100f, h.maxHealth);
            // A zero scale keeps the health bar out of sight without needing its object to be
            // inactive.
            Assert.Equal(Vector3.Zero, h.hpGroup!.Transform.LocalScale);
            var brain = p.GetComponent<AIController>()!;
            Assert.True(brain.Enabled);
            // The same array is shared as the enemy list, so each brain's list also contains its
            // own fighter.
            Assert.Same(fx.demoPlayers, brain.listEnemy);
            // Compared to one decimal place only, which leaves room for a little of the delay
            // having already run down.
            Assert.Equal(AIController.StartDelay, brain.startDelay, 1);
        }
        Assert.True(fx.CanPlaySound());
    }

    [Fact]
    public void Ten_seconds_of_demo_fighting_hurts_nobody_and_keeps_everyone_on_the_stage()
    {
        using var f = new MatchFixture(seed: 3);
        var fx = f.Game.visualEffect!;
        // Starting places are copied out first, because the bodies move during the fight.
        var from = fx.demoPlayers.Select(p => p.mainRig!.Position).ToArray();
        float moved = 0;
        for (int s = 0; s < 10; s++)
        {
            f.Seconds(1f);
            // Adds up the distance from the start at every second, not the path walked. Ten
            // samples of four fighters make 40 terms, so the threshold of 10 asks for an average
            // of just over 0.25 each.
            for (int i = 0; i < 4; i++) moved += Vector3.Distance(from[i], fx.demoPlayers[i].mainRig!.Position);
        }
        Assert.True(moved > 10f, $"the fighters hardly moved ({moved})");
        Assert.All(fx.demoPlayers, p =>
        {
            Assert.True(p.isAlive);
            Assert.Equal(p.characterHealth!.maxHealth, p.characterHealth.currentHealth);
            var at = p.mainRig!.Position;
            // The stage runs along Z, and these limits also catch a fighter that was flung away
            // but is still alive.
            Assert.InRange(at.Z, -10.7f, 5.7f);
            Assert.InRange(at.Y, -1f, 10f);
        });
    }

    [Theory]
    [InlineData(false)] // as the menu leaves them: hits cost nothing
    [InlineData(true)]  // even a demo figure that could take damage loses no health
    public void A_hit_on_a_demo_fighter_costs_no_health(bool canTakeDamage)
    {
        using var f = new MatchFixture();
        var fx = f.Game.visualEffect!;
        f.Seconds(1f);
        var victim = fx.demoPlayers[1];
        var h = victim.characterHealth!;
        // Set after the scene has run for a second, so the fixture's own setup cannot overwrite
        // the case under test.
        h.CanTakeDamage = canTakeDamage;
        h.TakeDamage(60f, fx.demoPlayers[0], isHeadShot: true);
        // Together the two hits ask for 660 damage, far more than the 100 maximum health, so any
        // damage let through would show.
        h.TakeDamage(600f, fx.demoPlayers[2], isHeadShot: false);
        Assert.Equal(h.maxHealth, h.currentHealth);
        Assert.True(victim.isAlive);
    }

    [Fact]
    public void The_first_menu_resets_the_brains_delay_and_a_return_from_a_match_does_not()
    {
        using var f = new MatchFixture();
        var g = f.Game;
        var brains = g.visualEffect!.demoPlayers.Select(p => p.GetComponent<AIController>()!).ToArray();
        // Half a second past the delay makes sure each brain's countdown has reached zero or below
        // before the match begins.
        f.Seconds(AIController.StartDelay + 0.5f);
        Assert.All(brains, b => Assert.True(b.startDelay <= 0f));
        g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        f.Seconds(1f);
        Assert.False(g.visualEffect.IsDemoSceneShown);
        g.BackToMenu();
        Assert.True(g.visualEffect.IsDemoSceneShown);
        // Had the return to the menu reset the delay, it would be back at StartDelay here, since
        // no frame has run since BackToMenu.
        Assert.All(brains, b => Assert.True(b.startDelay <= 0f));
        Assert.All(g.visualEffect.demoPlayers, p => Assert.False(p.freeze));
        // Passing true asks for the first-menu behaviour; the exact comparison holds because no
        // frame has counted the delay down yet.
        g.visualEffect.Show(true);
        Assert.All(brains, b => Assert.Equal(AIController.StartDelay, b.startDelay));
    }

    [Fact]
    public void Each_show_puts_the_fighters_back_on_their_spawn_points()
    {
        using var f = new MatchFixture();
        var fx = f.Game.visualEffect!;
        var map = fx.demoMap!;
        // Four seconds of fighting carry the fighters away from their spawn points, so the check
        // after Show means something.
        f.Seconds(4f);
        fx.Hide();
        fx.Show(false);
        for (int i = 0; i < 4; i++)
            Assert.Equal(map.spawnPosition[i].Position, fx.demoPlayers[i].tweener!.Position);
        // Someone thrown off the stage is brought back at once.
        fx.demoPlayers[2].mainRig!.Position = new Vector3(0, -8f, 0);
        // One frame is enough: the fall is noticed by the running scene, not by another Show.
        f.Frames(1);
        Assert.True(fx.demoPlayers[2].mainRig!.Position.Y > -1f);
    }

    [Fact]
    public void The_camera_ignores_shakes_while_the_demo_shows_and_takes_them_in_a_match()
    {
        using var f = new MatchFixture();
        var g = f.Game;
        f.Frames(2);
        var shake = CameraShakeController.Instance!;
        var rig = shake.rig!;
        // Velocity is cleared before each shake so that anything non-zero can only come from
        // AddShake, which is read back without a frame between.
        rig.Velocity = Vector3.Zero;
        shake.AddShake(new Vector3(0, 4, 0));
        Assert.Equal(Vector3.Zero, rig.Velocity);
        g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        rig.Velocity = Vector3.Zero;
        shake.AddShake(new Vector3(0, 4, 0));
        Assert.NotEqual(Vector3.Zero, rig.Velocity);
    }
}
