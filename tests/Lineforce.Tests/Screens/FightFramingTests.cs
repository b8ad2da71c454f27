using System.Numerics;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.UI;
using Lineforce.Screens;
using Lineforce.Tests.Match;

namespace Lineforce.Tests.Ingame;

/// <summary>A desktop player's fight: the touch buttons only for the mouse and touch, and no fighter ever under a button.</summary>
public class FightFramingTests
{
    /// <summary>Every place a fighter stands on an arena (each floor, ledge and mover at both ends of its path, and
    /// each spawn), with a fighter's height above it: on the reference screen, inside the band the buttons leave free.</summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1024, 768, true)]
    public void Every_arena_stands_clear_of_the_buttons_with_and_without_the_touch_buttons(int width, int height, bool pads)
    {
        using var scene = new SceneFixture(); // the window's size belongs to an engine
        Screen.SetSize(width, height);
        try
        {
            float foot = pads ? FightFraming.FootInsetWithPads : FightFraming.FootInset;
            var (centre, half) = FightFraming.Frame(width, height, foot);
            var view = new CameraView(new Vector3(-10, centre, 0), Quaternion.Identity, half, width, height, FightFraming.ShowWidth);
            Vector2 Ref(float y, float z) => Screen.WindowToReference(view.WorldToScreen(new Vector3(0, y, z)));
            var faults = new List<string>();
            foreach (var arena in ArenaDefinition.LoadAll(int.MaxValue))
            {
                var stands = new List<(string what, float y, float z1, float z2)>();
                // Outer walls are too high to stand on; every other coloured floor, ledge and step is stood on.
                foreach (var b in arena.blocks.Where(b => b.tag == ArenaDefinition.GroundTag && b.color != null && b.wallJump))
                    stands.Add((b.name, b.centre[0] + b.size[0] / 2, b.centre[1] - b.size[1] / 2, b.centre[1] + b.size[1] / 2));
                foreach (var m in arena.movers)
                    foreach (var p in m.path)
                        stands.Add((m.name, p[0] + m.size[0] / 2, p[1] - m.size[1] / 2, p[1] + m.size[1] / 2));
                foreach (var s in arena.spawns) stands.Add(("spawn", s[0], s[1] - 0.4f, s[1] + 0.4f));
                foreach (var (what, y, z1, z2) in stands)
                    foreach (var z in (float[])[Math.Clamp(z1, -11.5f, 11.5f), Math.Clamp(z2, -11.5f, 11.5f)])
                    {
                        var feet = Ref(y, z);
                        var head = Ref(y + 2.2f, z);
                        if (feet.Y > Screen.ReferenceHeight - foot || head.Y < FightFraming.TopInset || feet.X < 0 || feet.X > Screen.ReferenceWidth)
                            faults.Add($"{arena.name}, {what} at z {z:0.0}: feet {feet}, head {head}");
                    }
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally { Screen.SetSize(1280, 720); }
    }

    [Fact]
    public void Touch_buttons_go_with_the_keys_come_with_a_click_and_always_keep_to_the_foot()
    {
        Input.Reset();
        using var f = new MatchFixture();
        var g = f.Game;
        float menuView = Camera.Main!.OrthographicSize;
        DirectorTests.Start(f);
        f.Seconds(3f);
        var ui = g.ingameUI!;
        var shown = ui.touchControls!;
        var camera = Camera.Main!;
        void Check(bool pads)
        {
            // The band the camera leaves free: every visible button of the fight is in the strip along the foot.
            float foot = Screen.ReferenceHeight - (pads ? FightFraming.FootInsetWithPads : FightFraming.FootInset);
            foreach (var b in ui.panelInplay!.GetComponentsInChildren<Button>())
            {
                if (!b.GameObject.ActiveInHierarchy || b.Widget.Frame.Alpha <= 0f) continue;
                var (at, _) = b.Widget.ScreenRect;
                Assert.True(at.Y >= foot - 0.5f, $"{b.GameObject.Name} at {at} reaches above the foot's strip ({foot})");
            }
            f.Seconds(1.5f); // the view has followed
            var (centre, half) = FightFraming.Frame(Screen.Width, Screen.Height, pads ? FightFraming.FootInsetWithPads : FightFraming.FootInset);
            Assert.Equal(half, camera.OrthographicSize, 2);
            Assert.Equal(centre, camera.GetComponent<Lineforce.Combat.CameraRest>()!.restPosition.Y, 2);
        }
        Assert.False(shown.Shown); // a fresh player is taken to be on keys
        Check(pads: false);
        Input.SetMouseButton(0, true);
        f.Frames(1);
        Input.SetMouseButton(0, false);
        f.Frames(1);
        Assert.True(shown.Shown);
        Assert.Equal(1f, ui.panelInplay!.Transform.Find("Jump")!.GameObject.GetComponent<Widget>()!.Alpha);
        Check(pads: true);
        Input.TapKey(Key.D);
        f.Frames(1);
        Assert.False(shown.Shown);
        Assert.Equal(0f, ui.panelInplay.Transform.Find("Jump")!.GameObject.GetComponent<Widget>()!.Alpha);
        // Back on the menu, its own view.
        g.LoadMenu(false);
        f.Frames(2);
        Assert.Equal(menuView, camera.OrthographicSize, 3);
    }
}
