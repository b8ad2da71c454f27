/*
 * Checks how the versus camera frames the fighters and how gamepads are bound to them, lost and
 * replaced by the computer. The framing rule is tested as plain arithmetic, while the other tests
 * play matches in the scene from VersusKit, whose Fight returns only once the countdown is over.
 * Input and Time are static, so pads, keys and time scale are shared state, and VersusKit.Scene
 * resets the input before it builds a scene. Input takes effect in the frames run after it is set,
 * so a change is followed by Frames or Seconds before its result is checked.
 */
using System.Numerics;
using Lineforce.Control;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Versus;

namespace Lineforce.Tests.Versus;

public class CameraAndPadTests
{
    /// <summary>
    /// Points are (height, sideways) pairs, and only the sideways half is divided by the aspect.
    /// Heights -3 and 7 give 5 + 2.5 margin = 7.5; sideways -8 and 8 give (8 + 2.5) / (16/9), about
    /// 5.9. A lone point needs 2.5 and is raised to 5.5, while ±40 needs about 23.9 and is cut to
    /// 11.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0 }, 16f / 9f, 5.5f)]
    [InlineData(new float[] { 0, -8, 0, 8 }, 16f / 9f, 10.5f / (16f / 9f))]
    [InlineData(new float[] { -3, 0, 7, 0 }, 16f / 9f, 7.5f)]
    [InlineData(new float[] { 0, -40, 0, 40 }, 16f / 9f, 11f)]
    public void The_frame_holds_every_point_with_the_margin_inside_the_zoom_limits(float[] yz, float aspect, float expectedHalf)
    {
        var points = new List<Vector2>();
        for (int i = 0; i < yz.Length; i += 2) points.Add(new Vector2(yz[i], yz[i + 1]));
        var (centre, half) = VersusFraming.Frame(points, aspect, 2.5f, 5.5f, 11f);
        Assert.Equal(Math.Max(5.5f, expectedHalf), half, 3);
        var lo = points.Aggregate(Vector2.Min);
        var hi = points.Aggregate(Vector2.Max);
        Assert.Equal((lo + hi) / 2f, centre);
    }

    [Fact]
    public void Every_living_fighter_stays_on_screen_through_a_round()
    {
        using var f = VersusKit.Scene(seed: 5);
        var d = f.Fight(1, VersusKit.Computer(0), VersusKit.Computer(1), VersusKit.Computer(2), VersusKit.Computer(3));
        var cam = Camera.Main!;
        var limits = d.settings.camera;
        int frames = 0;
        // The frame cap of 5400 ends the loop even if the computers never finish the round.
        while (d.phase == VersusPhase.Fight && frames < 60 * 90)
        {
            f.Frames(1);
            frames++;
            Assert.InRange(cam.OrthographicSize, limits.minHalfHeight, limits.maxHalfHeight);
            foreach (var x in d.fighters)
            {
                // Unused slots are null, and the dead are not held in view.
                if (x == null || !x.isAlive || x.mainRig == null) continue;
                // A fighter falling out of the arena is on the way to the kill zone: the view does not chase it down.
                if (x.mainRig.Position.Y < Lineforce.Match.Game.FallenOutHeight) continue;
                var p = cam.WorldToScreen(x.mainRig.Position);
                Assert.True(p.X >= 0 && p.X <= Screen.Width && p.Y >= 0 && p.Y <= Screen.Height,
                    $"frame {frames}: {x.Name} at {p} (world {x.mainRig.Position}) is off the {Screen.Width}×{Screen.Height} screen");
            }
        }
        // Without this, a round that ended at once would pass with hardly a position checked.
        Assert.True(frames > 60, "the round ended before the camera was tried");
        d.ToMenu();
        f.Frames(1);
        // Back at the menu the view is the menu's again.
        Assert.Equal(3.6f, f.Engine.FindObjectOfType<Lineforce.Combat.CameraRest>()!.restPosition.Y, 3);
    }

    [Fact]
    public void A_lost_gamepad_pauses_the_round_until_it_returns_or_the_computer_takes_over()
    {
        using var f = VersusKit.Scene();
        // Pads count from zero here: index 1 is ControlDevice.Pad2, which the pause title calls
        // Gamepad 2.
        Input.SetGamepadConnected(1, true);
        var d = f.Fight(3, VersusKit.Human(ControlDevice.KeyboardLeft), VersusKit.Human(ControlDevice.Pad2));
        Input.SetGamepadConnected(1, false);
        f.Frames(1);
        Assert.True(d.paused);
        Assert.Equal(1, d.lostPad);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(d.hud!.pause!.ActiveSelf);
        Assert.Contains("Gamepad 2 is gone", d.hud.pauseTitle!.Text);
        Input.SetGamepadConnected(1, true);
        f.Frames(1);
        Assert.False(d.paused);
        Assert.Equal(1f, Time.TimeScale);

        Input.SetGamepadConnected(1, false);
        f.Frames(1);
        Assert.True(d.paused);
        // The pad is still gone, so Enter resumes the round by giving the slot to the computer.
        Input.TapKey(Key.Enter);
        f.Frames(1);
        Assert.False(d.paused);
        f.Frames(1); // the computer takes over at the next physics step
        Assert.Equal(SlotKind.Computer, d.slots[1].kind);
        // The same fighter plays on: its AIController is switched on and its VersusControl off, so
        // only one of them steers.
        Assert.True(d.fighters[1]!.GetComponent<AIController>()!.Enabled);
        Assert.False(d.fighters[1]!.GetComponent<VersusControl>()!.Enabled);
        // The computer needs no pad: the round goes on.
        f.Frames(5);
        Assert.False(d.paused);
    }

    [Fact]
    public void A_second_gamepad_drives_its_own_fighter()
    {
        using var f = VersusKit.Scene();
        Input.SetGamepadConnected(0, true);
        Input.SetGamepadConnected(1, true);
        var d = f.Fight(3, VersusKit.Human(ControlDevice.Pad1), VersusKit.Human(ControlDevice.Pad2));
        f.Seconds(0.5f);
        var (p1, p2) = (d.fighters[0]!, d.fighters[1]!);
        // Start positions are read after half a second of play, so movement at the start of the
        // fight is not counted as running.
        float z1 = p1.mainRig!.Position.Z, z2 = p2.mainRig!.Position.Z;
        Input.SetPadAxis(1, PadAxis.LeftX, 1f);
        f.Seconds(1f);
        Input.Reset();
        // Pushing the stick to +1 runs towards smaller Z, hence start minus end. The other fighter
        // gets half a unit of leeway for drift without input.
        Assert.True(z2 - p2.mainRig.Position.Z > 1.5f, $"pad 2's fighter ran {z2 - p2.mainRig.Position.Z:0.00}");
        Assert.True(MathF.Abs(p1.mainRig.Position.Z - z1) < 0.5f, $"pad 1's fighter moved {p1.mainRig.Position.Z - z1:0.00}");
    }
}
