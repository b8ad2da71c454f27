/*
 * Puts small vector pictures into the sprite library under the names held in the constants.
 * Register hands over one drawing delegate per name, so it has to run before a sprite is wanted by
 * one of these names; repeated calls do nothing. The speaker pictures share Cone and differ only
 * in what is drawn after it.
 */
using System.Numerics;
using Lineforce.Platform.Render;

namespace Lineforce.Screens;

/// <summary>The menu's and the options' pictures, drawn in code in each sprite's unit square (y up, ±0.5).</summary>
public static class MenuIcons
{
    public const string SoundOn = "menu_sound_on", SoundOff = "menu_sound_off", Speaker = "menu_speaker", Note = "menu_note", Knob = "menu_knob";

    static bool registered;
    static readonly object gate = new();

    static void Cone(in SpriteCanvas c)
    {
        // The box ends at x = -0.2 and the horn starts at -0.22, so the two overlap and leave no
        // seam.
        c.Box(new Vector2(-0.3f, 0f), new Vector2(0.2f, 0.3f), Color.White);
        c.Polygon([new(-0.22f, 0.15f), new(0.05f, 0.38f), new(0.05f, -0.38f), new(-0.22f, -0.15f)], Color.White);
    }

    public static void Register()
    {
        lock (gate)
        {
            // Read and set under the lock: a second thread waits until the first has registered
            // every picture, then returns.
            if (registered) return;
            registered = true;
            SpriteLibrary.Register(Speaker, (in SpriteCanvas c) => Cone(c));
            SpriteLibrary.Register(SoundOn, (in SpriteCanvas c) =>
            {
                Cone(c);
                c.Polyline([new(0.16f, 0.14f), new(0.22f, 0f), new(0.16f, -0.14f)], false, 0.06f, Color.White);
                c.Polyline([new(0.27f, 0.26f), new(0.37f, 0f), new(0.27f, -0.26f)], false, 0.06f, Color.White);
            });
            SpriteLibrary.Register(SoundOff, (in SpriteCanvas c) =>
            {
                Cone(c);
                c.Line(new Vector2(0.14f, 0.16f), new Vector2(0.4f, -0.16f), 0.07f, Color.White);
                c.Line(new Vector2(0.14f, -0.16f), new Vector2(0.4f, 0.16f), 0.07f, Color.White);
            });
            SpriteLibrary.Register(Note, (in SpriteCanvas c) =>
            {
                c.Circle(new Vector2(-0.16f, -0.26f), 0.14f, Color.White);
                c.Circle(new Vector2(0.24f, -0.18f), 0.14f, Color.White);
                c.Line(new Vector2(-0.04f, -0.26f), new Vector2(-0.04f, 0.34f), 0.07f, Color.White);
                c.Line(new Vector2(0.36f, -0.18f), new Vector2(0.36f, 0.42f), 0.07f, Color.White);
                // The beam's 0.12 thickness covers both stem tops, at 0.34 and 0.42.
                c.Line(new Vector2(-0.04f, 0.32f), new Vector2(0.36f, 0.4f), 0.12f, Color.White);
            });
            // Radius 0.5 reaches the edges of the unit square.
            SpriteLibrary.Register(Knob, (in SpriteCanvas c) => c.Circle(Vector2.Zero, 0.5f, Color.White));
        }
    }
}
