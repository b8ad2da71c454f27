/*
 * Pins down how world points, window pixels and the 1280 × 720 reference screen map onto each
 * other. CameraTests projects points of the x = 0 plane to pixels and back, and covers the choice
 * of the main camera; LetterboxTests checks the scale and bars that fit the reference screen into
 * a window, then reads the pointer through that mapping. The size held by Screen is static, so a
 * test that depends on it sets it before measuring.
 */
using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Render;

public class CameraTests
{
    /// <summary>
    /// Serves for pixels and for world units alike; a quarter turn in floats does not land exactly
    /// on whole numbers.
    /// </summary>
    const float Eps = 1e-3f;

    // A 1280 × 720 window and orthographic size 5: 72 pixels per world unit, centre (640, 360).
    public static TheoryData<string, float, Vector3, Vector3, float, float> Cases => new()
    {
        { "camera position is the centre", 0, new(-10, 2, 3), new(0, 2, 3), 640, 360 },
        { "depth is ignored", 0, new(0, 0, 0), new(7, 0, 0), 640, 360 },
        { "minus z is screen right", 0, new(0, 0, 0), new(0, 0, -1), 712, 360 },
        { "plus z is screen left", 0, new(0, 0, 0), new(0, 0, 2), 496, 360 },
        { "plus y is screen up", 0, new(0, 0, 0), new(0, 1, 0), 640, 288 },
        { "offsets are relative to the camera", 0, new(0, 1, -1), new(0, 0, 0), 568, 432 },
        // Rolling the camera's top towards +z (screen left) turns the picture clockwise.
        { "rolled 90 degrees, world up shows to the right", 90, new(0, 0, 0), new(0, 1, 0), 712, 360 },
        { "rolled 90 degrees, world minus z shows downwards", 90, new(0, 0, 0), new(0, 0, -1), 640, 432 },
        { "rolled 90 degrees about an offset camera", 90, new(0, 1, 0), new(0, 2, 0), 712, 360 },
    };

    /// <summary>
    /// Pixels follow from the offset to the camera times 72. With the camera at (0, 1, -1) the
    /// origin lies one unit down and one towards +z, which is left, so it shows at (640 - 72, 360 +
    /// 72) = (568, 432).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Projects_the_arena_plane_and_back(string name, float rollDegrees, Vector3 cameraPos, Vector3 world, float sx, float sy)
    {
        using var f = new SceneFixture();
        Screen.SetSize(1280, 720);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.Transform.Position = cameraPos;
        // The roll is about x, the axis the camera looks along, so it turns the picture without
        // moving its centre.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rollDegrees * MathF.PI / 180);

        var s = cam.WorldToScreen(world);
        Assert.True(MathF.Abs(s.X - sx) < Eps && MathF.Abs(s.Y - sy) < Eps, $"{name}: got {s}, expected ({sx}, {sy})");

        var back = cam.ScreenToWorld(s);
        // A pixel carries no depth, so the way back lands on the plane x = 0: (7, 0, 0) comes back
        // as (0, 0, 0).
        Assert.True(Vector3.Distance(back, world with { X = 0 }) < Eps, $"{name}: back to {back}");
    }

    [Fact]
    public void Follows_its_parent_every_frame_and_scales_with_the_window()
    {
        using var f = new SceneFixture();
        Screen.SetSize(1280, 720);
        var rig = new GameObject("rig");
        var cam = rig.CreateChild("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var target = new Vector3(0, 0, -1);
        Assert.Equal(712, cam.WorldToScreen(target).X, 3);

        // No frame runs between this move and the check, so the projection must use the parent's
        // position as it is at the time of the call.
        rig.Transform.Position = new Vector3(0, 0, -1); // the shaking body moves the camera
        Assert.Equal(640, cam.WorldToScreen(target).X, 3);

        Screen.SetSize(640, 360); // half the window: half the pixels per unit, same view
        Assert.Equal(36, cam.PixelsPerUnit, 3);
        Assert.Equal(new Vector2(320, 180), cam.WorldToScreen(target));
        cam.MinVisibleWidth = 16; // a narrow window zooms out to keep 16 units across
        Screen.SetSize(800, 720);
        // The smaller of two scales wins: the height allows 720 / (2 × 5) = 72 pixels per unit,
        // the width 800 / 16 = 50. At 1280 wide the width would allow 80, so 72 holds again.
        Assert.Equal(50, cam.PixelsPerUnit, 3);
        Screen.SetSize(1280, 720);
        Assert.Equal(72, cam.PixelsPerUnit, 3); // wide enough: the height rules
    }

    /// <summary>
    /// Both ways of switching a camera off count, disabling the component and deactivating its
    /// object; with no camera left Main is null, so callers must expect that.
    /// </summary>
    [Fact]
    public void Main_is_the_first_enabled_camera_of_this_engine()
    {
        using var f = new SceneFixture();
        Assert.Null(Camera.Main);
        var a = new GameObject("a").AddComponent<Camera>();
        var b = new GameObject("b").AddComponent<Camera>();
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        b.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Rejects_a_size_that_is_not_positive()
    {
        using var f = new SceneFixture();
        var cam = new GameObject("cam").AddComponent<Camera>();
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.OrthographicSize = 0);
        // NaN fails every comparison, so a plain test for "zero or less" would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.OrthographicSize = float.NaN);
    }
}

public class LetterboxTests
{
    public static TheoryData<int, int, float, float, float> Windows => new()
    {
        { 1280, 720, 1f, 0, 0 },
        { 1920, 1080, 1.5f, 0, 0 },
        { 640, 360, 0.5f, 0, 0 },
        { 1280, 1024, 1f, 0, 152 },   // taller: bars above and below
        { 2560, 1080, 1.5f, 320, 0 }, // wider: bars left and right
        { 800, 600, 0.625f, 0, 75 },
    };

    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720, and the space left over is split evenly
    /// between two bars. For 800 × 600 that is 0.625, a picture 450 high and (600 - 450) / 2 = 75
    /// above and below.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Fits_the_reference_screen_and_maps_both_ways(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(ox, oy), box.Offset);
        Assert.Equal(new Vector2(ox, oy), box.ReferenceToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(w - ox, h - oy), box.ReferenceToWindow(new Vector2(1280, 720)));
        var mid = new Vector2(w / 2f, h / 2f);
        var r = box.WindowToReference(mid);
        Assert.True(Vector2.Distance(r, new Vector2(640, 360)) < 1e-3f, $"centre maps to {r}");
        Assert.True(box.Contains(mid));
        // Probes the middle of the top bar; windows without one skip this.
        if (oy > 0) Assert.False(box.Contains(new Vector2(w / 2f, oy / 2f)));
    }

    /// <summary>
    /// This window has scale 1.5 and a left bar of 320, so pixel (335, 30) reads as (15 / 1.5, 30 /
    /// 1.5) = (10, 20), while PointerPixels keeps the raw position.
    /// </summary>
    [Fact]
    public void The_pointer_reads_in_reference_coordinates()
    {
        using var f = new SceneFixture();
        Lineforce.Platform.Device.Input.Reset();
        Screen.SetSize(2560, 1080);
        Lineforce.Platform.Device.Input.SetPointer(new Vector2(320 + 15, 30));
        Assert.Equal(new Vector2(10, 20), Lineforce.Platform.Device.Input.PointerPosition);
        Assert.Equal(new Vector2(335, 30), Lineforce.Platform.Device.Input.PointerPixels);
        Screen.SetSize(1280, 720);
    }
}
