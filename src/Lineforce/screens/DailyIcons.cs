/*
 * Registers named drawing callbacks with SpriteLibrary for the daily screens. Register does this
 * once, under a lock, and the shapes are painted only when a callback is later run. Mission builds
 * the name for a mission kind, and the private Register overload uses the same method, so
 * registering and looking up agree. Within a callback the order of calls is the order of layers:
 * later shapes cover earlier ones.
 */
using System.Numerics;
using Lineforce.Daily;
using Lineforce.Platform.Render;

namespace Lineforce.Screens;

/// <summary>
/// The daily screens' pictures, drawn in code in each sprite's unit square (y up, ±0.5): one icon per mission
/// kind ("mission" + its value) and the two day-card backgrounds.
/// </summary>
public static class DailyIcons
{
    // Icons are drawn every frame: their loops run over arrays made once.
    static readonly Vector2[] CrossArms = [Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY];
    public const string MissionPrefix = "mission";
    public const string CardBackground = "khung-1", TodayBackground = "khung_nho_chon";

    static readonly Color Ink = new(30, 34, 46), Red = new(232, 64, 58), Gold = new(255, 204, 40), Steel = new(180, 192, 214),
        Skin = new(240, 240, 246), Green = new(70, 200, 110), Blue = new(60, 170, 255), Orange = new(255, 140, 40);
    static bool registered;
    static readonly object gate = new();

    /// <summary>
    /// Appends the number in the invariant culture, so the name is the same under any system
    /// language: 3 gives "mission3".
    /// </summary>
    public static string Mission(int type) => MissionPrefix + type.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Register()
    {
        // Held until the last registration, so a second thread calling meanwhile returns only once
        // all the pictures are in.
        lock (gate)
        {
            if (registered) return;
            registered = true;
            // The border is what the smaller second box leaves uncovered: 0.03 at each side, 0.025
            // above and below. The header strip spans y 0.26 to 0.46, just inside the inner box's
            // top at 0.475.
            SpriteLibrary.Register(CardBackground, (in SpriteCanvas c) =>
            {
                c.Box(Vector2.Zero, Vector2.One, new Color(70, 78, 104));
                c.Box(Vector2.Zero, new Vector2(0.94f, 0.95f), new Color(28, 33, 48));
                c.Box(new Vector2(0f, 0.36f), new Vector2(0.94f, 0.2f), new Color(40, 46, 66));
            });
            SpriteLibrary.Register(TodayBackground, (in SpriteCanvas c) =>
            {
                // Same layering as the plain card, with a gold border a little wider: 0.04 at the
                // sides, 0.03 above and below.
                c.Box(Vector2.Zero, Vector2.One, Gold);
                c.Box(Vector2.Zero, new Vector2(0.92f, 0.94f), new Color(74, 58, 18));
                c.Box(new Vector2(0f, 0.36f), new Vector2(0.92f, 0.2f), new Color(120, 92, 20));
            });
            Register(MissionType.Kill, (in SpriteCanvas c) =>
            {
                // A skull.
                c.Circle(new Vector2(0f, 0.08f), 0.36f, Skin);
                c.Box(new Vector2(0f, -0.28f), new Vector2(0.4f, 0.22f), Skin);
                c.Circle(new Vector2(-0.14f, 0.06f), 0.1f, Ink);
                c.Circle(new Vector2(0.14f, 0.06f), 0.1f, Ink);
                c.Polygon([new(0f, -0.06f), new(0.05f, -0.15f), new(-0.05f, -0.15f)], Ink);
                // Gaps between teeth at x -0.1, 0 and 0.1, kept inside the jaw box, which spans y
                // -0.39 to -0.17.
                for (int i = -1; i <= 1; i++) c.Line(new Vector2(i * 0.1f, -0.2f), new Vector2(i * 0.1f, -0.38f), 0.035f, Ink);
            });
            Register(MissionType.Shoot, (in SpriteCanvas c) =>
            {
                // Three bullets standing side by side.
                for (int i = -1; i <= 1; i++)
                {
                    // Centres at -0.26, 0 and 0.26; with cases 0.18 wide, that leaves 0.08 between
                    // neighbours.
                    float x = i * 0.26f;
                    c.Box(new Vector2(x, -0.14f), new Vector2(0.18f, 0.44f), Gold);
                    // The circle's radius is half the case's width, so it rounds the joint between
                    // the case, ending at y 0.08, and the tip, starting at 0.1.
                    c.Circle(new Vector2(x, 0.1f), 0.09f, Orange);
                    c.Polygon([new(x - 0.09f, 0.1f), new(x + 0.09f, 0.1f), new(x, 0.4f)], Orange);
                    c.Box(new Vector2(x, -0.34f), new Vector2(0.2f, 0.06f), new Color(200, 150, 30));
                }
            });
            Register(MissionType.Win, (in SpriteCanvas c) =>
            {
                // A cup.
                c.Polygon([new(-0.32f, 0.38f), new(0.32f, 0.38f), new(0.2f, -0.02f), new(-0.2f, -0.02f)], Gold);
                // The handles are whole rings; their inner parts overlap the bowl and vanish
                // because both are the same gold.
                c.CircleOutline(new Vector2(-0.3f, 0.2f), 0.12f, 0.06f, Gold);
                c.CircleOutline(new Vector2(0.3f, 0.2f), 0.12f, 0.06f, Gold);
                c.Box(new Vector2(0f, -0.16f), new Vector2(0.1f, 0.28f), Gold);
                c.Box(new Vector2(0f, -0.36f), new Vector2(0.44f, 0.1f), new Color(200, 150, 30));
                c.Box(new Vector2(0.1f, 0.22f), new Vector2(0.08f, 0.22f), new Color(255, 240, 170));
            });
            Register(MissionType.DealDamage, (in SpriteCanvas c) =>
            {
                // A burst.
                Span<Vector2> p = stackalloc Vector2[16];
                for (int i = 0; i < 16; i++)
                {
                    float a = i * MathF.PI / 8f;
                    // Sixteen points 22.5 degrees apart alternate between two radii, making eight
                    // spikes: p[0] is (0.48, 0), p[1] about (0.22, 0.09).
                    float r = i % 2 == 0 ? 0.48f : 0.24f;
                    p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                }
                // The star is concave, so it is drawn as eight convex four-sided pieces, each from
                // the centre round one spike. Adding 15 steps back one without a negative index: i
                // = 0 takes p[15], p[0] and p[1].
                for (int i = 0; i < 16; i += 2) c.Polygon([Vector2.Zero, p[(i + 15) % 16], p[i], p[(i + 1) % 16]], Red);
                c.Circle(Vector2.Zero, 0.2f, Orange);
                c.Circle(Vector2.Zero, 0.1f, Gold);
            });
            Register(MissionType.Run, (in SpriteCanvas c) =>
            {
                // A stick figure in full stride, with speed lines.
                const float w = 0.08f;
                // Hip and neck are shared joints: the body and both thighs start at the hip, both
                // arms at the neck. Each knee is written twice, as the end of one line and the
                // start of the next, so change both together.
                var hip = new Vector2(0.05f, -0.04f);
                var neck = new Vector2(0.14f, 0.24f);
                c.Circle(new Vector2(0.2f, 0.38f), 0.1f, Blue);
                c.Line(hip, neck, w, Blue);
                c.Line(hip, new Vector2(0.28f, -0.2f), w, Blue);
                c.Line(new Vector2(0.28f, -0.2f), new Vector2(0.2f, -0.44f), w, Blue);
                c.Line(hip, new Vector2(-0.12f, -0.22f), w, Blue);
                c.Line(new Vector2(-0.12f, -0.22f), new Vector2(-0.34f, -0.3f), w, Blue);
                c.Line(neck, new Vector2(0.36f, 0.12f), w, Blue);
                c.Line(neck, new Vector2(-0.06f, 0.12f), w, Blue);
                // Three lines at y 0.2, 0.06 and -0.08, behind the figure, which runs to the
                // right.
                for (int i = 0; i < 3; i++) c.Line(new Vector2(-0.46f, 0.2f - i * 0.14f), new Vector2(-0.24f, 0.2f - i * 0.14f), 0.04f, Steel);
            });
            Register(MissionType.PickUpWeapon, (in SpriteCanvas c) =>
            {
                // A pistol with an arrow rising over it.
                c.Box(new Vector2(0.02f, -0.04f), new Vector2(0.66f, 0.18f), Steel);
                // The grip starts at y -0.12, just inside the barrel's lower edge at -0.13, so no
                // gap shows.
                c.Polygon([new(-0.26f, -0.12f), new(-0.06f, -0.12f), new(-0.12f, -0.44f), new(-0.3f, -0.44f)], Steel);
                c.Box(new Vector2(0.3f, 0.06f), new Vector2(0.06f, 0.06f), Steel);
                c.CircleOutline(new Vector2(-0.02f, -0.2f), 0.07f, 0.035f, Steel);
                c.Polygon([new(0.08f, 0.48f), new(0.28f, 0.26f), new(-0.12f, 0.26f)], Green);
                // The shaft runs from y 0.06, just above the barrel's top at 0.05, to 0.26, where
                // the arrowhead begins.
                c.Box(new Vector2(0.08f, 0.16f), new Vector2(0.1f, 0.2f), Green);
            });
            Register(MissionType.Headshot, (in SpriteCanvas c) =>
            {
                // A head in the cross-hairs.
                c.Circle(Vector2.Zero, 0.22f, Skin);
                c.CircleOutline(Vector2.Zero, 0.34f, 0.06f, Red);
                // Each arm starts at 0.2, just inside the head's 0.22 radius, and crosses the ring
                // at 0.34 to end at 0.48.
                foreach (var d in CrossArms)
                    c.Line(d * 0.2f, d * 0.48f, 0.06f, Red);
                c.Circle(Vector2.Zero, 0.05f, Red);
            });
        }
    }

    /// <summary>
    /// The enum's numeric value, not its name, goes into the sprite's name, so a lookup must pass
    /// the same number to Mission.
    /// </summary>
    static void Register(MissionType type, SpriteDrawing drawing) => SpriteLibrary.Register(Mission((int)type), drawing);
}
