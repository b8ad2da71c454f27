/*
 * Supplies vector drawings for the in-match sprites and registers each one under a constant name
 * that widgets use to refer to it. Register fills the SpriteLibrary once, behind a lock, however
 * often the screen builders call it. Each registered delegate paints onto the canvas it receives,
 * in coordinates from -0.5 to 0.5, so a picture scales with its widget. DrawSnowflake is kept
 * separate because it takes a size factor.
 */
using System.Numerics;
using Lineforce.Platform.Render;

namespace Lineforce.Screens;

/// <summary>
/// The in-match screen's pictures, drawn in code in each sprite's unit square (y up, ±0.5). They are drawn
/// white where the button's colour should show through the tint.
/// </summary>
public static class IngameIcons
{
    // Icons are drawn every frame: their loops run over arrays made once.
    static readonly Vector2[] CrossArms = [Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY];
    /// <summary>
    /// The two signs by which DrawSnowflake mirrors a tip to the opposite end of its line.
    /// </summary>
    static readonly float[] BothEnds = [1f, -1f];
    public const string Arrow = "hud_arrow", Jump = "hud_jump", Fist = "hud_fist", Crosshair = "hud_crosshair",
        Heart = "hud_heart", Shield = "hud_shield", Snowflake = "hud_snowflake", Star = "hud_star", Coin = "hud_coin",
        Disc = "hud_disc", Ring = "hud_ring", Infinity = "hud_infinity";

    /// <summary>
    /// Translucent black, so creases and shadows darken the tinted colour below them instead of
    /// replacing it.
    /// </summary>
    static readonly Color Shade = new(0, 0, 0, 90);
    static bool registered;
    static readonly object gate = new();

    public static void Register()
    {
        // The lock covers both the test and the registrations, so a second thread waits until the
        // sprites are all in before it returns.
        lock (gate)
        {
            if (registered) return;
            registered = true;
            SpriteLibrary.Register(Disc, (in SpriteCanvas c) => c.Circle(Vector2.Zero, 0.5f, Color.White));
            SpriteLibrary.Register(Infinity, (in SpriteCanvas c) =>
            {
                c.CircleOutline(new Vector2(-0.22f, 0f), 0.2f, 0.1f, Color.White);
                c.CircleOutline(new Vector2(0.22f, 0f), 0.2f, 0.1f, Color.White);
            });
            SpriteLibrary.Register(Ring, (in SpriteCanvas c) => c.CircleOutline(Vector2.Zero, 0.46f, 0.06f, Color.White));
            // Points right; the left button mirrors it with a negative scale.
            SpriteLibrary.Register(Arrow, (in SpriteCanvas c) =>
            {
                // The head's flat side is at x = -0.08 and the shaft reaches from -0.38 to -0.06,
                // so the two overlap slightly and no seam shows.
                c.Polygon([new(0.42f, 0f), new(-0.08f, 0.36f), new(-0.08f, -0.36f)], Color.White);
                c.Box(new Vector2(-0.22f, 0f), new Vector2(0.32f, 0.26f), Color.White);
            });
            SpriteLibrary.Register(Jump, (in SpriteCanvas c) =>
            {
                // The triangle's base and the top of the shaft meet at y = 0.02; the separate bar
                // at the bottom stands for the ground.
                c.Polygon([new(0f, 0.44f), new(0.36f, 0.02f), new(-0.36f, 0.02f)], Color.White);
                c.Box(new Vector2(0f, -0.16f), new Vector2(0.24f, 0.36f), Color.White);
                c.Box(new Vector2(0f, -0.43f), new Vector2(0.56f, 0.06f), Color.White);
            });
            SpriteLibrary.Register(Fist, (in SpriteCanvas c) =>
            {
                // A fist seen from the front: four fingers rolled over the palm, the thumb across them, the wrist below.
                c.Box(new Vector2(0f, -0.36f), new Vector2(0.36f, 0.24f), Color.White);
                c.Box(new Vector2(0f, -0.08f), new Vector2(0.64f, 0.36f), Color.White);
                for (int i = 0; i < 4; i++)
                {
                    // Finger centres fall at -0.24, -0.08, 0.08 and 0.24. With boxes 0.16 wide
                    // they touch each other and span exactly the 0.64 of the palm.
                    var at = new Vector2(-0.24f + i * 0.16f, 0.16f);
                    c.Circle(at, 0.09f, Color.White);
                    c.Box(at + new Vector2(0f, -0.08f), new Vector2(0.16f, 0.16f), Color.White);
                    // Draws the crease on a finger's left side, so the first finger is skipped and
                    // three creases separate four fingers.
                    if (i > 0) c.Line(at + new Vector2(-0.08f, 0.02f), at + new Vector2(-0.08f, -0.14f), 0.03f, Shade);
                }
                c.Polygon([new(-0.34f, -0.02f), new(0.14f, -0.06f), new(0.16f, -0.18f), new(-0.3f, -0.2f)], new Color(220, 220, 225));
                c.Line(new Vector2(-0.3f, -0.2f), new Vector2(0.16f, -0.18f), 0.03f, Shade);
            });
            SpriteLibrary.Register(Crosshair, (in SpriteCanvas c) =>
            {
                c.CircleOutline(Vector2.Zero, 0.3f, 0.07f, Color.White);
                c.Circle(Vector2.Zero, 0.07f, Color.White);
                // Each arm runs from 0.2 to 0.46 and so crosses the ring at 0.3, leaving a gap
                // around the centre dot.
                foreach (var d in CrossArms)
                    c.Line(d * 0.2f, d * 0.46f, 0.07f, Color.White);
            });
            SpriteLibrary.Register(Heart, (in SpriteCanvas c) =>
            {
                // Two circles form the lobes and a downward triangle the point; the two shaded
                // boxes then draw a cross on top.
                c.Circle(new Vector2(-0.2f, 0.14f), 0.22f, Color.White);
                c.Circle(new Vector2(0.2f, 0.14f), 0.22f, Color.White);
                c.Polygon([new(-0.41f, 0.07f), new(0.41f, 0.07f), new(0f, -0.42f)], Color.White);
                c.Box(new Vector2(0.02f, 0.02f), new Vector2(0.3f, 0.08f), Shade);
                c.Box(new Vector2(0.02f, 0.02f), new Vector2(0.08f, 0.3f), Shade);
            });
            SpriteLibrary.Register(Shield, (in SpriteCanvas c) =>
            {
                c.Polygon([new(-0.36f, 0.38f), new(0.36f, 0.38f), new(0.36f, 0.02f), new(0f, -0.44f), new(-0.36f, 0.02f)], Color.White);
                // Shades the right half of the outline drawn before it, so the order of the two
                // polygons matters.
                c.Polygon([new(0f, 0.38f), new(0.36f, 0.38f), new(0.36f, 0.02f), new(0f, -0.44f)], Shade);
            });
            SpriteLibrary.Register(Snowflake, (in SpriteCanvas c) => DrawSnowflake(c, 1f));
            SpriteLibrary.Register(Star, (in SpriteCanvas c) =>
            {
                Span<Vector2> p = stackalloc Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    // Starts straight up and goes round in steps of 36 degrees. Even points lie on
                    // the outer radius and odd ones on the inner, so p[0] is the top tip at (0,
                    // 0.5).
                    float a = MathF.PI / 2f + i * MathF.PI / 5f;
                    float r = i % 2 == 0 ? 0.5f : 0.21f;
                    p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                }
                // A star is not convex: draw it as five triangles round a centre pentagon.
                for (int i = 0; i < 10; i += 2)
                    c.Polygon([p[i], p[(i + 9) % 10], p[(i + 1) % 10]], Color.White);
                // The triangles above join each tip to its two inner neighbours, which for tip 0
                // are points 9 and 1; adding 9 instead of subtracting 1 keeps the index from going
                // negative. This polygon fills the middle they leave open.
                c.Polygon([p[1], p[3], p[5], p[7], p[9]], Color.White);
            });
            SpriteLibrary.Register(Coin, (in SpriteCanvas c) =>
            {
                // Unlike the white icons the coin carries its own colours, so the screens draw it
                // with a white tint.
                c.Circle(Vector2.Zero, 0.48f, new Color(214, 150, 20));
                c.Circle(Vector2.Zero, 0.38f, new Color(255, 204, 40));
                c.Box(new Vector2(0f, 0f), new Vector2(0.1f, 0.4f), new Color(214, 150, 20));
            });
        }
    }

    /// <summary>Six arms with forked tips, white, filling the unit square at size 1 (the shop draws it smaller on a badge).</summary>
    internal static void DrawSnowflake(in SpriteCanvas c, float k)
    {
        // Three lines through the centre, at 0, 60 and 120 degrees, make six arms because each
        // line serves two opposite ones.
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Line(-d * 0.44f * k, d * 0.44f * k, 0.08f * k, Color.White);
            foreach (float s in BothEnds)
            {
                // The fork starts at 0.3 along the arm, and its two prongs end at 0.4, each 0.12
                // to one side. Multiplying by s turns the same fork round for the opposite arm.
                var tip = d * 0.3f * k * s;
                var side = new Vector2(-d.Y, d.X) * 0.12f * k;
                c.Line(tip, tip + d * 0.1f * k * s + side, 0.05f * k, Color.White);
                c.Line(tip, tip + d * 0.1f * k * s - side, 0.05f * k, Color.White);
            }
        }
    }
}
