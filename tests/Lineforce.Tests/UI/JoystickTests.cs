/*
 * Drives two on-screen sticks with simulated touches and checks the vectors they report.
 * GameJoystick moves its base to where the touch begins and measures the handle from there, while
 * UIGamePad measures from a fixed centre. Both limit the knob to a radius and give a raw offset in
 * layout units as well as a value scaled to at most length 1. Touches carry a finger number, and a
 * press must come before the moves and the release of that finger.
 */
using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.UI;

namespace Lineforce.Tests.UI;

public class JoystickTests
{
    const float Radius = 80f;
    // A 600 × 400 touch area centred at (400, 360): local (0, 0) is the reference point (400, 360).
    static readonly Vector2 AreaCentre = new(400, 360);

    /// <summary>
    /// Builds the area with base and handle as its children, so their local positions are offsets
    /// from AreaCentre. The fields are set before the frame runs; the images are created opaque,
    /// and the tests expect them hidden by the time this returns.
    /// </summary>
    static GameJoystick Stick(UiFixture f)
    {
        var area = Ui.Image(f.Root, "Area", AreaCentre, new Vector2(600, 400), Color.Transparent);
        var stick = area.GameObject.AddComponent<GameJoystick>();
        stick.joyBackground = area;
        stick.joyBase = Ui.Image(area.GameObject, "Base", Vector2.Zero, new Vector2(160, 160), Color.White);
        stick.joyButton = Ui.Image(area.GameObject, "Handle", Vector2.Zero, new Vector2(60, 60), Color.White);
        stick.radius = Radius;
        f.Frames();
        return stick;
    }

    static Vector2 Local(Image i) => i.Widget.Position;

    [Fact]
    public void Touch_down_shows_the_base_under_the_finger_with_a_zero_value()
    {
        using var f = new UiFixture();
        var s = Stick(f);
        Assert.Equal(0, s.joyButton!.Color.A);
        Assert.Equal(0, s.joyBase!.Color.A);
        // Base and handle both jump to the finger, so the offset between them, and with it the
        // value, stays zero.
        f.Press(1, AreaCentre + new Vector2(-150, 40));
        Assert.True(s.isButtonDown);
        Assert.Equal(new Vector2(-150, 40), Local(s.joyBase));
        Assert.Equal(new Vector2(-150, 40), Local(s.joyButton));
        Assert.Equal(255, s.joyButton.Color.A);
        Assert.Equal(GameJoystick.BaseAlpha, s.joyBase.Color.A);
        Assert.Equal(Vector2.Zero, s.Value);
    }

    // Drags from a touch-down at local (-100, 0): the offset asked for, and where the handle must end up.
    public static TheoryData<string, Vector2, Vector2> Drags => new()
    {
        { "inside the circle: follows the finger", new(30, -40), new(30, -40) },
        { "exactly the radius away: on the circle", new(0, Radius), new(0, Radius) },
        { "far outside: on the circle in the finger's direction", new(300, 400), new(0.6f * Radius, 0.8f * Radius) },
        { "far to the left", new(-1000, 0), new(-Radius, 0) },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void The_handle_follows_the_finger_within_the_radius(string name, Vector2 drag, Vector2 expected)
    {
        // The touch begins away from the area's centre, so measuring from that centre would fail.
        // A drag of (300, 400) has length 500 and direction (0.6, 0.8), which puts the handle at
        // (48, 64) for a radius of 80.
        using var f = new UiFixture();
        var s = Stick(f);
        var down = AreaCentre + new Vector2(-100, 0);
        f.Press(1, down);
        f.Move(1, down + drag);
        var raw = s.RawValue;
        Assert.True(Vector2.Distance(expected, raw) < 1e-3f, $"{name}: {raw}");
        Assert.True(Vector2.Distance(expected / Radius, s.Value) < 1e-4f, name);
        Assert.True(s.Value.Length() <= 1f + 1e-5f, name);
        // Short of the radius the value stays below length 1: (30, −40) gives 50 / 80 = 0.625.
        if (drag.Length() >= Radius) Assert.Equal(1f, s.Value.Length(), 4);
    }

    [Fact]
    public void Release_hides_both_and_idle_reads_zero_wherever_the_handle_was()
    {
        using var f = new UiFixture();
        var s = Stick(f);
        f.Press(1, AreaCentre + new Vector2(50, 50));
        f.Move(1, AreaCentre + new Vector2(90, 50));
        f.Release(1, AreaCentre + new Vector2(90, 50));
        Assert.False(s.isButtonDown);
        Assert.Equal(Vector2.Zero, Local(s.joyButton!));
        Assert.Equal(new Vector2(50, 50), Local(s.joyBase!)); // the base stays where the touch began
        Assert.Equal(0, s.joyButton!.Color.A);
        Assert.Equal(0, s.joyBase!.Color.A);
        Assert.Equal(Vector2.Zero, s.Value);
        // Even with the handle moved by something else, idle means zero.
        s.joyButton.Widget.Position = new Vector2(70, 0);
        // The raw offset still shows where the handle is; only Value is held at zero while no
        // touch is down.
        Assert.NotEqual(Vector2.Zero, s.RawValue);
        Assert.Equal(Vector2.Zero, s.Value);
    }

    [Fact]
    public void Disabling_hides_and_recentres_but_keeps_the_touch_flag()
    {
        using var f = new UiFixture();
        var s = Stick(f);
        f.Press(1, AreaCentre + new Vector2(50, 50));
        // The stick is disabled in the middle of a touch, without a release. Unlike a release,
        // this also moves the base back to the centre and leaves isButtonDown set.
        s.Enabled = false;
        Assert.True(s.isButtonDown);
        Assert.Equal(Vector2.Zero, Local(s.joyBase!));
        Assert.Equal(Vector2.Zero, Local(s.joyButton!));
        Assert.Equal(0, s.joyBase!.Color.A);
    }

    [Fact]
    public void A_second_finger_does_not_take_the_joystick()
    {
        using var f = new UiFixture();
        var s = Stick(f);
        f.Press(1, AreaCentre);
        // The second finger lands inside the area too; had it taken over the stick, its move would
        // read as (50, 0). Its release must not end the first finger's touch either.
        f.Press(2, AreaCentre + new Vector2(200, 0));
        f.Move(2, AreaCentre + new Vector2(250, 0));
        Assert.Equal(Vector2.Zero, s.RawValue);
        f.Release(2, AreaCentre + new Vector2(250, 0));
        Assert.True(s.isButtonDown);
        f.Move(1, AreaCentre + new Vector2(0, -40));
        Assert.Equal(new Vector2(0, -40), s.RawValue);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)] // letterboxed
    public void The_pad_knob_points_at_the_finger_clamped_to_its_radius(int width, int height)
    {
        // Touches are given in layout points, so the same offsets are expected at each window
        // size, with or without bars.
        using var f = new UiFixture(width, height);
        var centre = Ui.Panel(f.Root, "Pad", new Vector2(200, 560), new Vector2(200, 200));
        var pad = centre.GameObject.AddComponent<UIGamePad>();
        pad.center = centre;
        pad.joystickNum = Ui.Panel(centre.GameObject, "Knob", Vector2.Zero, new Vector2(60, 60));
        pad.joystickRadius = 60;
        f.Frames();
        // From the centre at (200, 560) this is (30, −40), of length 50 and so within the radius
        // of 60.
        f.Press(3, new Vector2(230, 520));
        Assert.True(pad.mPressed);
        Assert.Equal(3, pad.mTouchID);
        Assert.True(Vector2.Distance(new Vector2(30, -40), pad.RawValue) < 0.01f, $"{pad.RawValue}");
        // An offset of (300, 400) is cut back to 60 along its direction: (0.6 · 60, 0.8 · 60) =
        // (36, 48).
        f.Move(3, new Vector2(200 + 300, 560 + 400));
        Assert.True(Vector2.Distance(new Vector2(36, 48), pad.RawValue) < 0.01f, $"{pad.RawValue}");
        Assert.Equal(1f, pad.Value.Length(), 4);
        f.Release(3, new Vector2(500, 960));
        Assert.False(pad.mPressed);
        Assert.Equal(Vector2.Zero, pad.RawValue);
    }

    [Fact]
    public void On_the_reference_window_the_pad_matches_its_screen_formula()
    {
        using var f = new UiFixture();
        // A pad whose centre is placed from the middle of the screen, as the formula assumes.
        var middle = Ui.Panel(f.Root, "Middle", new Vector2(640, 360), Vector2.Zero);
        // Lands at (640 − 440, 360 + 200) = (200, 560) on the screen, while its own position stays
        // relative to the middle, which is what the formula needs.
        var centre = Ui.Panel(middle.GameObject, "Pad", new Vector2(-440, 200), new Vector2(200, 200));
        var pad = centre.GameObject.AddComponent<UIGamePad>();
        (pad.center, pad.joystickRadius) = (centre, 1000f);
        pad.joystickNum = Ui.Panel(centre.GameObject, "Knob", Vector2.Zero, new Vector2(60, 60));
        var touch = new Vector2(250, 530);
        // Calls the handler directly instead of going through the fixture. The radius of 1000
        // keeps the clamp out of the comparison.
        pad.OnPress(true, 0, touch);
        var c = centre.Position;
        // At 1280 × 720 this is (250 − 640, 530 − 360) − (−440, 200) = (50, −30).
        var formula = touch - new Vector2(Screen.Width / 2f, Screen.Height / 2f) - new Vector2(c.X * Screen.Width / 1280f, c.Y * Screen.Height / 720f);
        Assert.True(Vector2.Distance(formula, pad.RawValue) < 0.01f);
        pad.ResetJoyStick();
        Assert.Equal(Vector2.Zero, pad.RawValue);
    }
}
