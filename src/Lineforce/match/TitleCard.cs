/*
 * Draws the splash picture from fixed coordinates and fades it in over a plain backdrop. Update
 * adds up real time in shown, and RenderScreen turns that into one opacity shared by the figures
 * and texts. Figure builds both fighters from a hip point, with y growing downwards, so negative y
 * offsets point up.
 */
using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Match;

/// <summary>The splash scene's title card: the name over a stickman in mid-kick, fading in.</summary>
public sealed class TitleCard : ScreenRenderer
{
    public const string Title = "LINEFORCE";
    public const string Tagline = "ragdoll stickmen. no animation. all force.";

    float shown;

    /// <summary>
    /// Unscaled time keeps the fade at the same speed whatever Time.TimeScale is.
    /// </summary>
    protected internal override void Update() => shown += Time.UnscaledDeltaTime;

    protected internal override void RenderScreen(ScreenCanvas c)
    {
        // Full opacity comes after 0.4 seconds: 0.1 seconds gives 0.25, and the clamp holds it at
        // 1 from then on.
        float alpha = Math.Clamp(shown / 0.4f, 0f, 1f);
        // The backdrop goes first and is not faded, so the rest appears out of a solid dark
        // screen.
        c.Rect(Vector2.Zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight), new Color(14, 16, 22));
        var ink = new Color(40, 200, 255).Fade(alpha);
        var red = new Color(255, 70, 70).Fade(alpha);
        // A blue figure kicking a red one, in thick round lines like the fighters themselves.
        Figure(c, new Vector2(560, 480), ink, kick: true);
        Figure(c, new Vector2(760, 495), red, kick: false);
        c.TextCentred(Title, new Vector2(640, 170), 110, Color.White.Fade(alpha));
        c.TextCentred(Localization.Get("title.tagline"), new Vector2(640, 245), 28, new Color(150, 160, 180).Fade(alpha));
    }

    static void Figure(ScreenCanvas c, Vector2 hip, Color color, bool kick)
    {
        const float w = 14;
        var neck = hip + (kick ? new Vector2(-22, -95) : new Vector2(28, -90));
        c.Circle(neck + (kick ? new Vector2(-10, -32) : new Vector2(14, -30)), 26, color);
        c.Line(hip, neck, w, color);
        if (kick)
        {
            // The kicking leg ends 140 right of and 40 above the hip: from (560, 480) the foot
            // lands at (700, 440), just short of the other figure's hip at x 760.
            c.Line(hip, hip + new Vector2(70, -30), w, color);
            c.Line(hip + new Vector2(70, -30), hip + new Vector2(140, -40), w, color);
            c.Line(hip, hip + new Vector2(-30, 60), w, color);
            c.Line(hip + new Vector2(-30, 60), hip + new Vector2(-40, 125), w, color);
            c.Line(neck, neck + new Vector2(-60, 20), w, color);
            c.Line(neck, neck + new Vector2(50, -20), w, color);
        }
        else
        {
            c.Line(hip, hip + new Vector2(40, 55), w, color);
            c.Line(hip + new Vector2(40, 55), hip + new Vector2(70, 105), w, color);
            c.Line(hip, hip + new Vector2(-10, 60), w, color);
            c.Line(hip + new Vector2(-10, 60), hip + new Vector2(20, 110), w, color);
            c.Line(neck, neck + new Vector2(55, -45), w, color);
            c.Line(neck, neck + new Vector2(65, 10), w, color);
        }
        // Discs as wide as the lines round off the corners where limbs meet the body.
        foreach (var joint in (ReadOnlySpan<Vector2>)[hip, neck]) c.Circle(joint, w / 2, color);
    }
}
