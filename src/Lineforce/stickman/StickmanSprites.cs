/*
 * Draws the head, the outfits and the health bar from simple shapes and registers them with
 * SpriteLibrary under names. StickmanTemplate.Build calls Register before a template is made, and
 * the sprite renderers then refer to the pictures by name alone. Outfit pictures share the head's
 * coordinates and are layered over it, with +x as the facing side, so mirroring the head slot
 * turns them together. Shapes within a picture are painted in call order, later ones on top.
 */
using System.Numerics;
using Lineforce.Platform.Render;

namespace Lineforce.Stickman;

/// <summary>The stickman's pictures, drawn in code in each sprite's unit square (x right, y up, ±0.5).</summary>
public static class StickmanSprites
{
    public const string BarFrame = "stickman_bar_frame";
    public const string BarFill = "stickman_bar_fill";

    const float Head = 0.435f; // the head's radius in its sprite box

    static bool registered;

    public static void Register()
    {
        // Build calls this for each template, so the flag limits the registrations to the first
        // call.
        if (registered) return;
        registered = true;
        SpriteLibrary.Register(StickmanTemplate.HeadSprite, DrawHead);
        SpriteLibrary.Register(BarFrame, static (in SpriteCanvas c) =>
        {
            c.Box(Vector2.Zero, Vector2.One, new Color(20, 20, 24, 200));
        });
        // Drawn from its left edge, so scaling its width shrinks it toward the left.
        SpriteLibrary.Register(BarFill, static (in SpriteCanvas c) => c.Box(new Vector2(0.5f, 0), Vector2.One, Color.White));
        foreach (var (name, draw) in OutfitLooks) SpriteLibrary.Register(name, draw);
    }

    /// <summary>
    /// One table feeds both Register and Outfits, so an outfit added here is registered and listed
    /// together. The plain entry draws nothing, which leaves the bare head showing.
    /// </summary>
    static readonly (string Name, SpriteDrawing Draw)[] OutfitLooks =
    [
        ("outfit_plain", static (in SpriteCanvas c) => { }),
        ("outfit_headband", DrawHeadband),
        ("outfit_cap", DrawCap),
        ("outfit_ninja", DrawNinja),
        ("outfit_knight", DrawKnight),
        ("outfit_tophat", DrawTopHat),
        ("outfit_crown", DrawCrown),
    ];

    /// <summary>The outfit pictures there are: an outfit of the catalogue names one of them.</summary>
    public static IEnumerable<string> Outfits => OutfitLooks.Select(o => o.Name);

    static void DrawHead(in SpriteCanvas c)
    {
        c.Circle(Vector2.Zero, Head, Color.White);
        // One eye toward the facing side, so the figure reads which way it looks.
        c.Circle(new Vector2(0.2f, 0.07f), 0.075f, new Color(25, 25, 30));
    }

    static void DrawHeadband(in SpriteCanvas c)
    {
        var red = new Color(220, 40, 50);
        c.Box(new Vector2(0, 0.16f), new Vector2(0.92f, 0.13f), red);
        // Both tails start at the band's back end and run past the -0.5 edge, away from the eye at
        // x = 0.2.
        c.Line(new Vector2(-0.42f, 0.16f), new Vector2(-0.68f, 0.02f), 0.07f, red);
        c.Line(new Vector2(-0.42f, 0.16f), new Vector2(-0.64f, -0.1f), 0.06f, red);
    }

    static void DrawCap(in SpriteCanvas c)
    {
        var blue = new Color(40, 90, 200);
        Span<Vector2> dome = stackalloc Vector2[7];
        for (int i = 0; i < dome.Length; i++)
        {
            // Dividing by Length - 1 makes the seven points span the full half circle in 30°
            // steps: i = 0 gives (0.45, 0.1), i = 3 gives (0, 0.46) and i = 6 gives (-0.45, 0.1).
            // The closing edge is the cap's flat bottom.
            float a = MathF.PI * i / (dome.Length - 1);
            dome[i] = new Vector2(MathF.Cos(a) * 0.45f, 0.1f + MathF.Sin(a) * 0.36f);
        }
        c.Polygon(dome, blue);
        // The peak spans x 0.21 to 0.63, so it sticks out on the facing side only.
        c.Box(new Vector2(0.42f, 0.1f), new Vector2(0.42f, 0.08f), new Color(25, 60, 150));
    }

    static void DrawNinja(in SpriteCanvas c)
    {
        var cloth = new Color(30, 30, 38);
        c.Box(new Vector2(0, 0.06f), new Vector2(0.9f, 0.26f), cloth);
        // The cloth hides the head's own eye, so this light slit, painted after it, shows the
        // facing side instead.
        c.Box(new Vector2(0.14f, 0.07f), new Vector2(0.42f, 0.07f), new Color(240, 230, 210));
        c.Line(new Vector2(-0.4f, 0.1f), new Vector2(-0.72f, 0.2f), 0.07f, cloth);
        c.Line(new Vector2(-0.4f, 0.05f), new Vector2(-0.7f, -0.08f), 0.06f, cloth);
    }

    static void DrawKnight(in SpriteCanvas c)
    {
        var steel = new Color(170, 175, 185);
        // Slightly larger than the head, so the helmet covers it completely, eye included. The
        // visor below then marks the facing side.
        c.Circle(Vector2.Zero, Head + 0.04f, steel);
        c.Box(new Vector2(0.18f, 0.05f), new Vector2(0.36f, 0.08f), new Color(40, 40, 48));
        for (int i = -1; i <= 1; i++)
            c.Line(new Vector2(0.05f + 0.1f * i, -0.05f), new Vector2(0.05f + 0.1f * i, -0.3f), 0.035f, new Color(110, 115, 125));
        c.Line(new Vector2(0, 0.48f), new Vector2(-0.1f, 0.62f), 0.08f, new Color(210, 40, 40));
    }

    static void DrawTopHat(in SpriteCanvas c)
    {
        var black = new Color(22, 22, 26);
        // The brim reaches y 0.41 and the tall part starts at 0.39, so they overlap and leave no
        // gap.
        c.Box(new Vector2(0, 0.37f), new Vector2(0.95f, 0.08f), black);
        c.Box(new Vector2(0, 0.62f), new Vector2(0.58f, 0.46f), black);
        c.Box(new Vector2(0, 0.46f), new Vector2(0.6f, 0.08f), new Color(180, 30, 40));
    }

    static void DrawCrown(in SpriteCanvas c)
    {
        var gold = new Color(250, 200, 40);
        // The points follow the outline in order: along the base, up the right side, then back
        // over the three spikes. Reordering them would make the edges cross.
        Span<Vector2> p =
        [
            new(-0.36f, 0.3f), new(0.36f, 0.3f), new(0.4f, 0.66f), new(0.2f, 0.48f),
            new(0f, 0.7f), new(-0.2f, 0.48f), new(-0.4f, 0.66f),
        ];
        c.Polygon(p, gold);
        c.Circle(new Vector2(0, 0.42f), 0.05f, new Color(220, 30, 60));
    }
}
