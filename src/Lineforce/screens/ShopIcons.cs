/*
 * Registers the shop's tab faces, video and bag icons and power-up badges with the sprite library,
 * each as a name paired with a drawing callback. Register is the entry point and does its work
 * once per process, guarded by a lock and a flag. The callbacks paint in call order, later shapes
 * over earlier ones, and share two helpers: Pill for both tab faces and Badge for the disc behind
 * each power-up.
 */
using System.Numerics;
using Lineforce.Platform.Render;

namespace Lineforce.Screens;

/// <summary>
/// The shop's own pictures, drawn in code in each sprite's unit square (y up, ±0.5): the tab faces and the
/// power-ups. Weapons reuse their fight pictures; outfits are drawn on a stickman's head by the shop itself.
/// </summary>
public static class ShopIcons
{
    /// <summary>The current tab's face and the face of the other tabs.</summary>
    public const string Tab = "bt", TabIdle = "bt_select";
    public const string Video = "shop_video", Bag = "backpack_bag";

    static bool registered;
    static readonly object gate = new();

    static readonly Color HealRed = new(222, 64, 76), ShieldGold = new(232, 176, 36), FrostBlue = new(64, 170, 236);

    public static void Register()
    {
        // Held until the last registration, so a second thread arriving midway waits and then
        // returns with the whole set in place, although the flag is raised first.
        lock (gate)
        {
            if (registered) return;
            registered = true;
            SpriteLibrary.Register(Tab, (in SpriteCanvas c) => Pill(c, new Color(255, 204, 40), new Color(255, 236, 150)));
            SpriteLibrary.Register(TabIdle, (in SpriteCanvas c) => Pill(c, new Color(46, 56, 84), new Color(80, 94, 130)));
            SpriteLibrary.Register(Video, (in SpriteCanvas c) =>
            {
                c.Box(new Vector2(-0.1f, 0f), new Vector2(0.62f, 0.5f), Color.White);
                // The body ends at x = -0.1 + 0.62 / 2 = 0.21, so the triangle's tip at 0.22
                // leaves a hairline gap.
                c.Polygon([new(0.22f, 0.02f), new(0.48f, 0.22f), new(0.48f, -0.22f)], Color.White);
            });
            SpriteLibrary.Register(Bag, (in SpriteCanvas c) =>
            {
                var strap = new Color(150, 100, 60);
                // Drawn before the body, whose top at -0.08 + 0.33 = 0.25 hides the ring's lower
                // part and leaves a handle.
                c.CircleOutline(new Vector2(0f, 0.3f), 0.16f, 0.07f, strap);
                c.Box(new Vector2(0f, -0.08f), new Vector2(0.8f, 0.66f), new Color(196, 140, 82));
                c.Box(new Vector2(0f, 0.2f), new Vector2(0.8f, 0.12f), strap);
                c.Box(new Vector2(0f, -0.14f), new Vector2(0.36f, 0.24f), new Color(226, 176, 110));
                c.Box(new Vector2(0f, -0.02f), new Vector2(0.08f, 0.08f), new Color(90, 60, 36));
            });
            SpriteLibrary.Register("powerup_heal", (in SpriteCanvas c) =>
            {
                Badge(c, HealRed);
                c.Circle(new Vector2(-0.12f, 0.08f), 0.14f, Color.White);
                c.Circle(new Vector2(0.12f, 0.08f), 0.14f, Color.White);
                c.Polygon([new(-0.255f, 0.03f), new(0.255f, 0.03f), new(0f, -0.27f)], Color.White);
                // The cross takes the badge's own colour, so it looks cut out of the white heart;
                // change both together.
                c.Box(new Vector2(0f, 0.02f), new Vector2(0.2f, 0.05f), HealRed);
                c.Box(new Vector2(0f, 0.02f), new Vector2(0.05f, 0.2f), HealRed);
            });
            SpriteLibrary.Register("powerup_immortal", (in SpriteCanvas c) =>
            {
                Badge(c, ShieldGold);
                c.Polygon([new(-0.23f, 0.24f), new(0.23f, 0.24f), new(0.23f, 0.01f), new(0f, -0.28f), new(-0.23f, 0.01f)], Color.White);
                // Translucent black shades the right half; its corners repeat the shield's, so
                // reshape both polygons together.
                c.Polygon([new(0f, 0.24f), new(0.23f, 0.24f), new(0.23f, 0.01f), new(0f, -0.28f)], new Color(0, 0, 0, 60));
            });
            SpriteLibrary.Register("powerup_freeze", (in SpriteCanvas c) =>
            {
                Badge(c, FrostBlue);
                IngameIcons.DrawSnowflake(c, 0.64f);
            });
        }
    }

    static void Pill(in SpriteCanvas c, Color fill, Color edge)
    {
        // Stretched over the tab's rectangle, so it keeps to straight edges.
        c.Box(Vector2.Zero, Vector2.One, fill);
        // Spans y from -0.5 to -0.38, flush with the bottom edge.
        c.Box(new Vector2(0f, -0.44f), new Vector2(1f, 0.12f), edge);
    }

    static void Badge(in SpriteCanvas c, Color colour)
    {
        c.Circle(Vector2.Zero, 0.48f, colour);
        // The rim is half transparent and tints with the disc beneath, so it must come second.
        c.CircleOutline(Vector2.Zero, 0.44f, 0.04f, new Color(255, 255, 255, 130));
    }
}
