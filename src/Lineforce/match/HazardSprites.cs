/*
 * Draws two hazard pictures from circles, a box and triangles, and hands the drawing callbacks to
 * SpriteLibrary under the two public names.
 */
using System.Numerics;
using Lineforce.Platform.Render;

namespace Lineforce.Match;

/// <summary>The hazards' pictures, drawn in code: a turret housing and a strip of spikes.</summary>
public static class HazardSprites
{
    public const string Turret = "hazard_turret", Spikes = "hazard_spikes";

    static bool registered;

    public static void Register()
    {
        if (registered) return;
        // Set before the registrations, so a repeated call returns at once and each name is
        // registered only once per process.
        registered = true;
        SpriteLibrary.Register(Turret, static (in SpriteCanvas c) =>
        {
            c.Circle(Vector2.Zero, 0.5f, new Color(60, 64, 76));
            c.Circle(Vector2.Zero, 0.36f, new Color(100, 108, 124));
            c.Circle(new Vector2(0, -0.28f), 0.13f, new Color(255, 70, 60));
        });
        SpriteLibrary.Register(Spikes, static (in SpriteCanvas c) =>
        {
            c.Box(new Vector2(0, -0.3f), new Vector2(1f, 0.4f), new Color(70, 60, 60));
            const int teeth = 8;
            // One buffer serves all the teeth: a stackalloc inside the loop would take more stack
            // on each pass.
            Span<Vector2> tooth = stackalloc Vector2[3];
            for (int i = 0; i < teeth; i++)
            {
                // Each tooth is 1/8 wide, so i = 3 runs from -0.125 to 0 with its tip at -0.0625.
                // The float cast matters: integer division would put every tooth at -0.5.
                float x0 = -0.5f + i / (float)teeth;
                tooth[0] = new Vector2(x0, -0.1f);
                tooth[1] = new Vector2(x0 + 0.5f / teeth, 0.5f);
                tooth[2] = new Vector2(x0 + 1f / teeth, -0.1f);
                c.Polygon(tooth, i % 2 == 0 ? new Color(230, 210, 80) : new Color(200, 60, 50));
            }
        });
    }
}
