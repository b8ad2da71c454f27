/*
 * Draws the weapon pictures, their framed icons, the grenade and the crate from simple shapes, and
 * registers them by name in SpriteLibrary. Register runs once and hands over drawing callbacks;
 * both callbacks of a gun end in DrawGun, which turns one Gun record into shapes, at full size for
 * the picture and shrunk for the icon. WeaponTemplates calls Register and then builds sprite names
 * with the same PictureName and IconName, so the two sides agree. The keys of Guns are also the
 * looks that WeaponCatalogue accepts.
 */
using System.Numerics;
using Lineforce.Platform.Render;

namespace Lineforce.Combat;

/// <summary>
/// The weapons' pictures and icons, the grenade and the exploding box, drawn in code in each
/// sprite's unit square (x along the barrel, y up, ±0.5). Guns are drawn light so the weapon's
/// colour tints them.
/// </summary>
public static class WeaponSprites
{
    public const string Grenade = "projectile_grenade";
    public const string Crate = "bomb_crate";

    /// <summary>The outline of one kind of gun, in fractions of its box.</summary>
    sealed record Gun(float Stock, float BodyLength, float BodyHeight, float BarrelHeight, int Tubes,
        float Grip, float Magazine, bool Drum, bool Scope, bool Wide);

    /// <summary>
    /// Stock, body and barrel share the unit width: the barrel gets what the first two leave. The
    /// rifle's 0.22 + 0.40 leaves 0.38, so their sum must stay below 1 for a barrel to show.
    /// </summary>
    static readonly Dictionary<string, Gun> Guns = new()
    {
        ["pistol"] = new(0f, 0.55f, 0.34f, 0.16f, 1, 0.42f, 0f, false, false, false),
        ["revolver"] = new(0f, 0.38f, 0.30f, 0.13f, 1, 0.42f, 0f, true, false, false),
        ["rifle"] = new(0.22f, 0.40f, 0.26f, 0.08f, 1, 0.30f, 0.28f, false, false, false),
        ["smg"] = new(0.08f, 0.48f, 0.30f, 0.10f, 1, 0.32f, 0.40f, false, false, false),
        ["carbine"] = new(0.18f, 0.36f, 0.28f, 0.09f, 1, 0.30f, 0.30f, false, true, false),
        ["shotgun"] = new(0.22f, 0.30f, 0.26f, 0.10f, 2, 0.28f, 0f, false, false, true),
        ["sniper"] = new(0.20f, 0.30f, 0.22f, 0.06f, 1, 0.28f, 0.18f, false, true, false),
        ["minigun"] = new(0.05f, 0.36f, 0.42f, 0.07f, 3, 0.30f, 0f, true, false, true),
        ["launcher"] = new(0.10f, 0.34f, 0.34f, 0.26f, 1, 0.32f, 0f, false, true, true),
        ["bouncer"] = new(0.06f, 0.46f, 0.36f, 0.12f, 1, 0.34f, 0f, false, false, true),
    };

    public static IReadOnlyCollection<string> Looks => Guns.Keys;
    public static string PictureName(string look) => "weapon_" + look;
    public static string IconName(string look) => "weapon_icon_" + look;

    static bool registered;
    static readonly object gate = new();

    public static void Register()
    {
        lock (gate)
        {
            // Repeated calls are harmless: the flag is tested and set under the lock, so two
            // threads cannot both register.
            if (registered) return;
            registered = true;
            foreach (var (look, gun) in Guns)
            {
                SpriteLibrary.Register(PictureName(look), (in SpriteCanvas c) => DrawGun(c, gun, Vector2.Zero, 1f));
                // The icon paints its backdrop and border first, because later shapes cover
                // earlier ones.
                SpriteLibrary.Register(IconName(look), (in SpriteCanvas c) =>
                {
                    c.Box(Vector2.Zero, Vector2.One, new Color(30, 34, 46, 230));
                    c.Polyline([new(-0.48f, -0.48f), new(0.48f, -0.48f), new(0.48f, 0.48f), new(-0.48f, 0.48f)], true, 0.03f, new Color(255, 255, 255, 90));
                    // At scale 0.82 the muzzle end falls at 0.5 * 0.82 = 0.41, inside the border
                    // at 0.48.
                    DrawGun(c, gun, new Vector2(0, -0.02f), 0.82f);
                });
            }
            SpriteLibrary.Register(Grenade, DrawGrenade);
            SpriteLibrary.Register(Crate, DrawCrate);
        }
    }

    static readonly Color Light = new(235, 235, 235);
    static readonly Color Mid = new(170, 170, 175);
    static readonly Color Dark = new(70, 70, 78);

    /// <summary>
    /// Draws one gun, moved by at and scaled by k. The order of the shapes matters: stock, grip and
    /// magazine come before the body, which covers their joints, while drum and scope come after
    /// it.
    /// </summary>
    static void DrawGun(in SpriteCanvas c, Gun g, Vector2 at, float k)
    {
        // P places a point, so it scales and moves; S gives a width and height, so it only scales.
        // Positions and box sizes must go through them or the icon's parts drift apart.
        Vector2 P(float x, float y) => at + new Vector2(x, y) * k;
        Vector2 S(float w, float h) => new Vector2(w, h) * k;

        // The body runs from x0 to x1 and is centred at height 0.1, leaving room below for the
        // grip. For the pistol x0 = -0.5, x1 = 0.05, top = 0.27 and bottom = -0.07.
        float x0 = -0.5f + g.Stock, x1 = x0 + g.BodyLength;
        float top = 0.1f + g.BodyHeight / 2, bottom = 0.1f - g.BodyHeight / 2;
        if (g.Stock > 0)
            c.Polygon([P(-0.5f, bottom - 0.06f), P(x0, bottom + 0.02f), P(x0, top - 0.02f), P(-0.5f, top - 0.1f)], Mid);
        // Grip, leaning back like a hand holds it.
        float gx = x0 + 0.06f;
        c.Polygon([P(gx, bottom), P(gx + 0.14f, bottom), P(gx + 0.06f, bottom - g.Grip), P(gx - 0.08f, bottom - g.Grip)], Dark);
        c.CircleOutline(P(gx + 0.2f, bottom - 0.05f), 0.06f * k, 0.02f, Dark);
        // The centre lies half a magazine below the body, so the upper edge meets it exactly: the
        // rifle's runs from -0.03 down to -0.31.
        if (g.Magazine > 0) c.Box(P(x0 + g.BodyLength * 0.62f, bottom - g.Magazine / 2), S(0.1f, g.Magazine), Dark);
        c.Box(P((x0 + x1) / 2, 0.1f), S(g.BodyLength, g.BodyHeight), Light);
        if (g.Drum) c.Circle(P(x0 + g.BodyLength * 0.55f, 0.1f), g.BodyHeight * 0.42f * k, Mid);
        float barrelY = top - g.BarrelHeight * 0.5f - 0.03f;
        float length = 0.5f - x1;
        // The box is centred between the body's front and the right edge, so it fills the gap:
        // 0.05 to 0.5 for the pistol.
        if (g.Tubes == 1) c.Box(P((x1 + 0.5f) / 2, barrelY), S(length, g.BarrelHeight), Mid);
        else
        {
            // The tubes share three quarters of the body's height, and each fills 80% of its step
            // to leave a gap. For the minigun span = 0.315 and step = 0.105, so tubes are 0.084
            // high.
            float span = g.BodyHeight * 0.75f, step = span / g.Tubes;
            for (int i = 0; i < g.Tubes; i++)
                c.Box(P((x1 + 0.5f) / 2, top - step * (i + 0.5f) - 0.02f), S(length, step * 0.8f), Mid);
        }
        // With several tubes the plate moves down a quarter of the body's height to sit about
        // their middle: 0.14 on the minigun, whose middle tube is at 0.1325.
        if (g.Wide) c.Box(P(0.5f - 0.03f, barrelY - (g.Tubes > 1 ? g.BodyHeight * 0.25f : 0)), S(0.06f, g.BodyHeight * 0.9f), Dark);
        if (g.Scope) c.Box(P((x0 + x1) / 2 + 0.04f, top + 0.06f), S(g.BodyLength * 0.7f, 0.09f), Dark);
        // A bright sight at the muzzle end reads as the front of the gun at small sizes.
        c.Box(P(0.47f, top + 0.015f), S(0.05f, 0.05f), new Color(255, 220, 90));
    }

    static void DrawGrenade(in SpriteCanvas c)
    {
        c.Circle(Vector2.Zero, 0.42f, new Color(70, 110, 60));
        c.Line(new(-0.3f, 0), new(0.3f, 0), 0.06f, new Color(40, 60, 35));
        c.Box(new(0, 0.42f), new(0.22f, 0.16f), new Color(150, 150, 150));
        c.Circle(new(0.16f, 0.5f), 0.07f, new Color(255, 200, 60));
    }

    static void DrawCrate(in SpriteCanvas c)
    {
        var wood = new Color(170, 40, 30);
        c.Box(Vector2.Zero, Vector2.One, wood);
        // Hazard stripes along top and bottom.
        for (int i = 0; i < 4; i++)
        {
            // The starts run from -0.48 to 0.27, and a stripe reaches 0.2 further at its foot, so
            // the last ends at 0.47, within the box.
            float x = -0.5f + i * 0.25f + 0.02f;
            c.Polygon([new(x, 0.5f), new(x + 0.11f, 0.5f), new(x + 0.2f, 0.36f), new(x + 0.09f, 0.36f)], new Color(250, 210, 30));
            c.Polygon([new(x, -0.36f), new(x + 0.11f, -0.36f), new(x + 0.2f, -0.5f), new(x + 0.09f, -0.5f)], new Color(250, 210, 30));
        }
        // Drawn after the stripes so that the frame covers their outer ends.
        c.Polyline([new(-0.47f, -0.47f), new(0.47f, -0.47f), new(0.47f, 0.47f), new(-0.47f, 0.47f)], true, 0.06f, new Color(60, 15, 10));
        // A bomb with a lit fuse in the middle.
        c.Circle(new(0, -0.03f), 0.2f, new Color(25, 25, 28));
        // The fuse starts about 0.197 from the bomb's centre, just inside its radius of 0.2, so no
        // gap shows.
        c.Line(new(0.1f, 0.14f), new(0.2f, 0.26f), 0.04f, new Color(200, 180, 140));
        c.Circle(new(0.22f, 0.28f), 0.06f, new Color(255, 160, 30));
        c.Circle(new(-0.07f, 0.04f), 0.05f, new Color(255, 255, 255, 90));
    }
}
