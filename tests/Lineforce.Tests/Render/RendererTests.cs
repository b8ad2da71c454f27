/*
 * Checks what RenderSystem sends to its backend: the order of renderers, the switches between
 * opaque and blended, the pixel positions of lines, shapes and sprites, and the toast.
 * RenderFixture joins a scene, a RecordingBackend and a camera, and a test sets up objects, calls
 * Frame and then reads the recorded calls. Renderers are told apart by colour, since a recorded
 * call carries no object name. Toast and Screen are static, so the fixture resets them, and the
 * test classes share the "toast" collection to keep xUnit from running them in parallel.
 */
using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Render;

/// <summary>An engine with a render system drawing into a recording backend, and a camera at the origin (72 px per unit).</summary>
sealed class RenderFixture : IDisposable
{
    public readonly SceneFixture Scene = new();
    public readonly RecordingBackend Backend = new();
    public readonly RenderSystem System;
    public readonly Camera Camera;

    public RenderFixture()
    {
        // The camera shows 2 × 5 = 10 units over 720 px, which gives the 72 px per unit, and the
        // world origin lands on pixel (640, 360). Expected positions in these tests rest on both
        // numbers.
        Screen.SetSize(1280, 720);
        Toast.Clear();
        System = Scene.Engine.AddSystem(new RenderSystem(Backend));
        Camera = new GameObject("camera").AddComponent<Camera>();
        Camera.OrthographicSize = 5;
    }

    /// <summary>
    /// Runs one engine frame and then presents it. Present has to come second, after the engine's
    /// systems have had their turn to draw.
    /// </summary>
    public void Frame()
    {
        Scene.Frames(1);
        System.Present();
    }

    public List<RecordingBackend.Call> Drawn(string kind) => Backend.Calls.Where(c => c.Kind == kind).ToList();

    public void Dispose() => Scene.Dispose();
}

[Collection("toast")]
public class RenderOrderTests
{
    [Fact]
    public void Draws_by_layer_then_order_then_enabling_and_skips_what_is_off()
    {
        using var f = new RenderFixture();
        // (name, layer, order) in creation order; the colour's red channel tags each one.
        var specs = new (string name, int layer, int order)[]
        {
            ("front", 2, 0), ("back", -1, 5), ("mid-b", 0, 1), ("mid-a", 0, 0), ("tie-1", 0, 1), ("off", -5, 0), ("inactive", -5, 0),
        };
        var shapes = new Dictionary<string, ShapeRenderer>();
        for (int i = 0; i < specs.Length; i++)
        {
            var s = new GameObject(specs[i].name).AddComponent<ShapeRenderer>();
            s.SortingLayer = specs[i].layer;
            s.OrderInLayer = specs[i].order;
            // The index in the red channel is what DrawnNames uses to turn a recorded polygon back
            // into its name.
            s.Color = new Color((byte)i, 0, 0);
            shapes[specs[i].name] = s;
        }
        // Both hidden shapes sit on layer −5, the lowest one, so either would come first in the
        // list if it were drawn by mistake.
        shapes["off"].Enabled = false;
        shapes["inactive"].GameObject.SetActive(false);

        f.Frame();
        // The layer decides first: "back" has order 5 but layer −1, so it leads. "mid-b" and
        // "tie-1" match in layer and order, and the one enabled earlier goes first.
        Assert.Equal(["back", "mid-a", "mid-b", "tie-1", "front"], DrawnNames(f, specs));

        // A change of order takes effect on the next frame; a re-enabled renderer counts as enabled last.
        shapes["front"].SortingLayer = -2;
        shapes["off"].Enabled = true;
        shapes["off"].SortingLayer = 0;
        // Layer 0 and order 1 put "off" level with "mid-b" and "tie-1", although it was created
        // before neither was re-enabled; its place at the end therefore comes from the late
        // enabling alone.
        shapes["off"].OrderInLayer = 1;
        f.Frame();
        Assert.Equal(["front", "back", "mid-a", "mid-b", "tie-1", "off"], DrawnNames(f, specs));

        Component.Destroy(shapes["mid-a"].GameObject);
        f.Frame();
        f.Frame();
        Assert.DoesNotContain("mid-a", DrawnNames(f, specs));
    }

    [Fact]
    public void Opaque_renderers_are_drawn_between_opaque_and_blended_and_nothing_after_the_world_stays_opaque()
    {
        using var f = new RenderFixture();
        // Tagged by the red channel: two opaque ones in a row share one opaque stretch; the last world one is opaque too.
        var specs = new (int layer, bool opaque)[] { (-100, true), (-99, true), (0, false), (5, true) };
        for (int i = 0; i < specs.Length; i++)
        {
            var s = new GameObject($"shape {i}").AddComponent<ShapeRenderer>();
            s.SortingLayer = specs[i].layer;
            s.Opaque = specs[i].opaque;
            s.Color = new Color((byte)i, 0, 0);
        }
        f.Frame();
        var sequence = f.Backend.Calls.Select(c => c.Kind == "polygon" ? $"shape {c.Color.R}" : c.Kind).ToList();
        // Shapes 0 and 1 share one opaque stretch. Shape 3 opens another, which must be closed
        // with "blended" before "end-world", or what is drawn after the world would inherit the
        // opaque state.
        Assert.Equal(["opaque", "shape 0", "shape 1", "blended", "shape 2", "opaque", "shape 3", "blended", "end-world"], sequence);
    }

    /// <summary>
    /// Looks at polygons only, which is what a ShapeRenderer with its default shape produces here.
    /// </summary>
    static List<string> DrawnNames(RenderFixture f, (string name, int, int)[] specs) =>
        f.Drawn("polygon").Select(c => specs[c.Color.R].name).ToList();

    [Fact]
    public void Copies_from_a_template_or_a_live_object_are_drawn_too()
    {
        using var f = new RenderFixture();
        var template = new Template("post", go => go.AddComponent<ShapeRenderer>().Color = Color.Red);
        var live = new GameObject("live").AddComponent<ShapeRenderer>();
        live.Color = Color.Blue;
        // A frame before copying means the live renderer is already in use when it is cloned, so
        // the clone must be taken up as a renderer of its own.
        f.Frame();
        template.Instantiate(new(0, 0, 1), System.Numerics.Quaternion.Identity);
        Cloner.Clone(live.GameObject, new(0, 0, -1), System.Numerics.Quaternion.Identity);
        f.Frame();
        Assert.Equal(2, f.Drawn("polygon").Count(c => c.Color == Color.Blue));
        Assert.Single(f.Drawn("polygon"), c => c.Color == Color.Red);
        // The live object, its clone and the template's instance make three; the template itself
        // is not counted.
        Assert.Equal(3, f.System.RendererCount);
    }

    [Fact]
    public void A_frame_allocates_nothing_once_warm()
    {
        using var f = new RenderFixture();
        // Keeps the backend from building point arrays and records, which would otherwise show up
        // in the measured bytes.
        f.Backend.Recording = false;
        for (int i = 0; i < 20; i++)
        {
            var line = new GameObject("line").AddComponent<LineRenderer>();
            line.SetPositions([new(0, 0, 0), new(0, 1, 1), new(0, 2, 0)]);
            line.SortingLayer = i % 3;
            var shape = new GameObject("shape").AddComponent<ShapeRenderer>();
            // Cycles through three shape kinds, as the line above does with three layers, so the
            // measured frames cover sorting and several drawing paths. Points is set on each
            // shape, whichever kind it has.
            shape.Shape = (ShapeKind)(i % 3);
            shape.Points = [new(0, 0), new(1, 0), new(0, 1)];
            var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
            sprite.SpriteName = "test-alloc-dot";
        }
        SpriteLibrary.Register("test-alloc-dot", static (in SpriteCanvas c) => c.Circle(Vector2.Zero, 0.5f, Color.White));
        var sparks = new GameObject("sparks").AddComponent<ParticleSystem>();
        sparks.Rate = 100;
        sparks.Play();
        Toast.Show("hello");
        // Ten frames let lists and caches reach their working size before measuring starts.
        for (int i = 0; i < 10; i++) f.Frame();

        int drawsBefore = f.Backend.DrawCount;
        var bytes = QuietWindows.Measure(8, () => { for (int i = 0; i < 25; i++) f.Frame(); });

        // Eight windows of 25 frames make 200 frames, and the 20 lines, 20 shapes and 20 sprites
        // should cost more than 60 draws in each. Without this check, a scene that drew nothing
        // would pass as free of allocations.
        Assert.True(f.Backend.DrawCount - drawsBefore > 200 * 60, "the frames drew the scene");
        QuietWindows.AssertMostlyZero(bytes);
        Toast.Clear();
    }
}

[Collection("toast")]
public class RendererGeometryTests
{
    [Fact]
    public void A_local_line_follows_its_transform_and_a_world_line_stays()
    {
        using var f = new RenderFixture();
        var arm = new GameObject("arm");
        var local = arm.AddComponent<LineRenderer>();
        local.UseWorldSpace = false;
        // The camera sees world −z as right and +y as up, so this line runs one unit, 72 px, to
        // the right. Its width of 0.5 units becomes 36 px.
        local.SetPositions([Vector3.Zero, new(0, 0, -1)]);
        local.Width = 0.5f;
        local.StartColor = Color.Red;
        var world = new GameObject("rope").AddComponent<LineRenderer>();
        world.SetPositions([Vector3.Zero, new(0, 1, 0)]);
        world.StartColor = Color.Blue;

        f.Frame();
        AssertSegment(f, Color.Red, new(640, 360), new(712, 360), width: 36);
        AssertSegment(f, Color.Blue, new(640, 360), new(640, 288), width: 7.2f);

        arm.Transform.Position = new Vector3(0, 1, 0);
        arm.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // local −z turns to world +y
        // The world line's object moves too, yet its expected segment below is the same as before.
        world.GameObject.Transform.Position = new Vector3(0, 3, 3);
        f.Frame();
        // The arm is one unit up, so the line starts at 360 − 72 = 288. The quarter turn points it
        // upwards, which takes its end to 216.
        AssertSegment(f, Color.Red, new(640, 288), new(640, 216), width: 36);
        AssertSegment(f, Color.Blue, new(640, 360), new(640, 288), width: 7.2f);
    }

    static void AssertSegment(RenderFixture f, Color color, Vector2 a, Vector2 b, float width)
    {
        // Single also fails when a colour was drawn twice, so each line must give exactly one
        // segment.
        var call = Assert.Single(f.Drawn("line"), c => c.Color == color);
        Assert.True(Vector2.Distance(call.Points[0], a) < 1e-3f && Vector2.Distance(call.Points[1], b) < 1e-3f,
            $"segment {call.Points[0]} → {call.Points[1]}, expected {a} → {b}");
        Assert.Equal(width, call.Size, 3);
    }

    [Fact]
    public void A_line_tapers_and_blends_along_its_points()
    {
        using var f = new RenderFixture();
        var line = new GameObject("whip").AddComponent<LineRenderer>();
        line.SetPositions([new(0, 0, 0), new(0, 0, -1), new(0, 0, -2)]);
        line.Width = 1f;
        line.EndWidth = 0f;
        line.StartColor = new Color(0, 0, 0);
        line.EndColor = new Color(200, 0, 0);
        f.Frame();
        var segments = f.Drawn("line");
        Assert.Equal(2, segments.Count);
        // Each segment is recorded with the width at its start: 1 unit is 72 px, and halfway along
        // the taper 0.5 units is 36 px. The end width of 0 never appears as a Size. Colours follow
        // the same rule, which gives red 0 and then 100.
        Assert.Equal([72f, 36f], segments.Select(s => s.Size));
        Assert.Equal([(byte)0, (byte)100], segments.Select(s => s.Color.R));
    }

    // (rotation about x in degrees, scale (x, y, z), expected pixel of the local point (right 0.5, up 0))
    public static TheoryData<string, float, Vector3, float, float> Poses => new()
    {
        { "identity", 0, Vector3.One, 676, 360 },
        { "scaled twice", 0, new(1, 2, 2), 712, 360 },
        { "mirrored by negative z scale", 0, new(1, 1, -1), 604, 360 },
        { "turned a quarter", 90, Vector3.One, 640, 324 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Shapes_and_sprites_follow_rotation_scale_and_flips(string name, float degrees, Vector3 scale, float x, float y)
    {
        using var f = new RenderFixture();
        // The dot sits at (0.5, 0), the same local point as the middle of the right edge of the
        // box below, so one expected pixel serves both renderers. Scaled by 2 along z, for
        // example, that point lies one unit out, at 640 + 72 = 712.
        SpriteLibrary.Register("test-pose-dot", static (in SpriteCanvas c) => c.Circle(new Vector2(0.5f, 0), 0.1f, Color.Green));
        var go = new GameObject("posed");
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);
        go.Transform.LocalScale = scale;
        var box = go.AddComponent<ShapeRenderer>();
        box.Size = new Vector2(1, 0.5f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.SpriteName = "test-pose-dot";

        f.Frame();
        var corners = Assert.Single(f.Drawn("polygon")).Points;
        var rightEdgeMid = (corners[1] + corners[2]) / 2; // corners run (−x,−y), (x,−y), (x,y), (−x,y)
        Assert.True(Vector2.Distance(rightEdgeMid, new(x, y)) < 1e-3f, $"{name}: box edge at {rightEdgeMid}");
        var dot = Assert.Single(f.Drawn("circle"));
        Assert.True(Vector2.Distance(dot.Points[0], new(x, y)) < 1e-3f, $"{name}: sprite dot at {dot.Points[0]}");
    }

    [Fact]
    public void An_unknown_sprite_draws_a_placeholder_instead_of_failing()
    {
        using var f = new RenderFixture();
        var sprite = new GameObject("s").AddComponent<SpriteRenderer>();
        sprite.SpriteName = "no-such-sprite";
        f.Frame();
        Assert.Equal(Color.Magenta, Assert.Single(f.Drawn("polygon")).Color);
    }

    [Fact]
    public void The_toast_fades_in_holds_and_fades_out_near_the_bottom_centre()
    {
        using var f = new RenderFixture();
        Toast.Show("saved");
        var alphas = new List<byte>();
        for (int i = 0; i < 130; i++)
        {
            Toast.Advance(1f / 60);
            f.Frame();
            var text = f.Backend.Calls.FirstOrDefault(c => c.Kind == "text:saved");
            // Call is a struct, so a frame without the text yields a default value whose Kind is
            // null; that counts as alpha 0.
            alphas.Add(text.Kind == null ? (byte)0 : text.Color.A);
            if (i == 60)
            {
                var box = Assert.Single(f.Drawn("rounded"));
                // A rounded box records its top left corner and then its size, so x plus half the
                // width is its centre.
                Assert.Equal(640, box.Points[0].X + box.Points[1].X / 2, 1);
                Assert.InRange(box.Points[0].Y, 540, 700);
            }
        }
        // Entry i is taken after i + 1 steps of 1/60 s: index 2 is 0.05 s in, 60 about 1 s, 117
        // just under 2 s and 125 at 2.1 s. The checks therefore pin the fades to the start and to
        // the end of roughly two seconds.
        Assert.True(alphas[2] is > 0 and < 255, "fading in");
        Assert.Equal(255, alphas[60]);
        Assert.True(alphas[117] is > 0 and < 255, "fading out");
        Assert.Equal(0, alphas[125]);
        Toast.Clear();
    }

    /// <summary>Draws a full-window card after the scene, as the advert overlay does.</summary>
    sealed class CardOverlay(RenderSystem render) : IEngineSystem
    {
        public void Draw() => render.ScreenCanvas.Rect(Vector2.Zero, new Vector2(1280, 720), Color.Black);
    }

    [Fact]
    public void The_toast_shows_over_a_card_drawn_after_the_scene_and_below_the_panels_buttons()
    {
        using var f = new RenderFixture();
        // Added after the render system so that the card is drawn on top of the scene.
        f.Scene.Engine.AddSystem(new CardOverlay(f.System));
        Toast.Show("saved");
        Toast.Advance(0.5f);
        f.Frame();
        int card = f.Backend.Calls.FindLastIndex(c => c.Kind == "rect" && c.Color == Color.Black);
        int text = f.Backend.Calls.FindIndex(c => c.Kind == "text:saved");
        // The last card is compared with the first toast text, so no card can cover it.
        // FindLastIndex gives −1 when there is no card, which would make the order check pass by
        // itself, hence the first condition.
        Assert.True(card >= 0 && text > card, "the toast is drawn after the card");
        // The result's and the calendar's buttons end 647 px down the 720 px window.
        Assert.InRange(Assert.Single(f.Drawn("rounded")).Points[0].Y, 648, 720);
        // Raised, for a screen whose foot holds its own buttons.
        Toast.Raised = true;
        f.Frame();
        Assert.Equal(RenderSystem.ToastRaisedTop, Assert.Single(f.Drawn("rounded")).Points[0].Y, 1);
        // Raised is static and would carry over into later tests.
        Toast.Raised = false;
        Toast.Clear();
    }
}
