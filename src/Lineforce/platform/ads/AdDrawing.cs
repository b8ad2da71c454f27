/*
 * Paints the simulated adverts from their current state and handles no input itself.
 * AdNetworks.Draw calls Banner for the visible strips, then FullWindow for the advert on show, so
 * the large card covers the strips. FullWindow paints from back to front: background, runner,
 * texts, close button, then the countdown or footer that suits the kind. Movement is computed from
 * the advert's elapsed time or the networks' clock, both real time, so it goes on while the game
 * is paused. The only state kept between calls is the last countdown text.
 */
using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.UI;

namespace Lineforce.Platform.Ads;

/// <summary>How the simulated adverts look: a card with the game's own picture, moving, with a countdown. Their words
/// are the game's, in the player's language (a creative's title and line too, when the texts have them).</summary>
static class AdDrawing
{
    // A countdown's text changes once a second, not every frame.
    [ThreadStatic] static string? lastText;
    [ThreadStatic] static int lastNumber, lastVersion;
    [ThreadStatic] static string? lastKey;

    /// <summary>
    /// A cache of one entry, enough because a frame draws at most one countdown. Key, number and
    /// text version must all match; without the version, a change of language would leave the old
    /// words up until the next second.
    /// </summary>
    static string Counting(string key, int n)
    {
        if (lastText == null || lastKey != key || lastNumber != n || lastVersion != Localization.Version)
            (lastText, lastKey, lastNumber, lastVersion) = (Localization.Format(key, n), key, n, Localization.Version);
        return lastText;
    }

    const float W = Screen.ReferenceWidth, H = Screen.ReferenceHeight;

    public static void FullWindow(ScreenCanvas c, FullWindowAd ad)
    {
        var k = ad.Creative;
        float t = ad.Elapsed;
        // A vertical blend in bands: the backend has no gradients.
        const int bands = 24;
        // Dividing by bands - 1 lets the last band reach the bottom colour exactly; the extra unit
        // of height overlaps the next band and hides seams.
        for (int i = 0; i < bands; i++)
            c.Rect(new Vector2(0, i * H / bands), new Vector2(W, H / bands + 1), Color.Lerp(k.Top, k.Bottom, i / (bands - 1f)));
        // Slanted stripes sliding by.
        for (int i = -2; i < 12; i++)
        {
            // Each stripe wraps from W + 140 back to -140. The remainder keeps the sign of a
            // negative value, so stripe -2 starts at -280 - 140 = -420 and slides in from further
            // left.
            float x = (i * 140 + t * 90) % (W + 280) - 140;
            c.RotatedRect(new Vector2(x, H / 2), new Vector2(36, H * 1.6f), 24, k.Accent.Fade(0.08f));
        }
        Runner(c, new Vector2(300 + MathF.Sin(t * 1.3f) * 60, 430), t, k.Accent);
        float pop = 1f + 0.06f * MathF.Sin(t * 4f);
        c.TextCentred(Localization.FromEnglish(k.Title), new Vector2(W / 2 + 120, 300), 64 * pop, Color.White);
        c.TextCentred(Localization.FromEnglish(k.Line), new Vector2(W / 2 + 120, 380), 30, Color.White.Fade(0.85f));
        // Both lines are constants, so no text is made per frame.
        const string first = AdNetworks.FirstName + " · Advertisement", second = AdNetworks.SecondName + " · Advertisement";
        c.Text(Localization.FromEnglish(ad.Network == AdNetworks.FirstName ? first : second), new Vector2(24, 24), 20, Color.White.Fade(0.7f));
        CloseButton(c, ad);
        if (ad.Kind == FullWindowKind.Video) VideoCountdown(c, ad);
        else InterstitialFooter(c, ad);
    }

    static void VideoCountdown(ScreenCanvas c, FullWindowAd ad)
    {
        // A length of zero gives a full bar instead of a division by zero; 1 second of 5 gives
        // 0.2.
        float share = ad.Length > 0 ? Math.Clamp(ad.Elapsed / ad.Length, 0f, 1f) : 1f;
        c.Rect(new Vector2(0, H - 10), new Vector2(W, 10), new Color(0, 0, 0, 150));
        c.Rect(new Vector2(0, H - 10), new Vector2(W * share, 10), ad.Creative.Accent);
        var centre = new Vector2(W / 2, 560);
        c.Circle(centre, 46, new Color(0, 0, 0, 150));
        c.CircleOutline(centre, 46, 6, ad.Creative.Accent);
        // Rounded up, so 4.2 seconds left reads 5 and 0 appears only when nothing remains.
        c.TextCentred(((int)MathF.Ceiling(ad.Remaining)).ToString(), centre, 44, Color.White);
        c.TextCentred(Counting("ads.rewardIn", (int)MathF.Ceiling(ad.Remaining)), new Vector2(W / 2, 640), 22, Color.White.Fade(0.85f));
    }

    static void InterstitialFooter(ScreenCanvas c, FullWindowAd ad)
    {
        if (!ad.CanClose)
        {
            c.TextCentred(Counting("ads.closeIn", (int)MathF.Ceiling(ad.Remaining)), new Vector2(W / 2, 600), 26, Color.White.Fade(0.85f));
            return;
        }
        // AdNetworks tests clicks against these same two values, so the button must be drawn from
        // them to stay where it can be pressed.
        c.RoundedRect(AdNetworks.ContinueAt, AdNetworks.ContinueSize, 16, new Color(58, 186, 92));
        string text = Localization.Get("ads.continueEnter");
        c.TextCentred(text, AdNetworks.ContinueAt + AdNetworks.ContinueSize / 2, Fitted(c, text, 26, AdNetworks.ContinueSize.X - 24), Color.White);
    }

    /// <summary>The size that keeps a text within a width: a translation may run longer than the button's English.</summary>
    static float Fitted(ScreenCanvas c, string text, float size, float width)
    {
        // Takes width to grow in proportion to size: a text 432 wide at size 26, with 216 allowed,
        // is drawn at 13.
        float w = c.MeasureText(text, size).X;
        return w > width ? size * width / w : size;
    }

    static void CloseButton(ScreenCanvas c, FullWindowAd ad)
    {
        if (!ad.CanClose) return;
        // The middle of the clickable square, (1216, 64); clicks count over the whole square, not
        // just the circle.
        var centre = AdNetworks.CloseAt + AdNetworks.CloseSize / 2;
        c.Circle(centre, 28, new Color(0, 0, 0, 170));
        c.Line(centre + new Vector2(-11, -11), centre + new Vector2(11, 11), 5, Color.White);
        c.Line(centre + new Vector2(-11, 11), centre + new Vector2(11, -11), 5, Color.White);
        c.TextCentred("Esc", centre + new Vector2(0, 44), 16, Color.White.Fade(0.8f));
    }

    /// <summary>A running stick figure, drawn from a few angles that swing with time.</summary>
    static void Runner(ScreenCanvas c, Vector2 hip, float t, Color colour)
    {
        // One swing drives all four limbs; each pair adds and subtracts it, so one limb goes
        // forward as its partner goes back.
        float s = MathF.Sin(t * 9f);
        var neck = hip + new Vector2(14, -110);
        c.Line(hip, neck, 12, colour);
        c.Circle(neck + new Vector2(6, -30), 24, colour);
        Limb(c, neck + new Vector2(0, 8), 0.6f + 0.9f * s, 70, colour);
        Limb(c, neck + new Vector2(0, 8), 0.6f - 0.9f * s, 70, colour);
        Limb(c, hip, 1.2f + 0.7f * s, 90, colour);
        Limb(c, hip, 1.2f - 0.7f * s, 90, colour);
    }

    static void Limb(ScreenCanvas c, Vector2 from, float angle, float length, Color colour)
    {
        // Angles are in radians from the right, growing downwards as y does. The lower part is
        // always bent 0.5 further than the upper.
        var knee = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length * 0.55f;
        var end = knee + new Vector2(MathF.Cos(angle + 0.5f), MathF.Sin(angle + 0.5f)) * length * 0.5f;
        c.Line(from, knee, 10, colour);
        c.Line(knee, end, 10, colour);
    }

    public static void Banner(ScreenCanvas c, BannerView b, float now)
    {
        var (at, size) = b.Rect;
        var k = b.Creative ?? new AdCreative("Advert", "", Color.DarkGray, Color.Black, Color.White);
        c.Rect(at, size, k.Bottom);
        c.Rect(at, new Vector2(size.X, 3), k.Accent);
        c.Text("Ad", at + new Vector2(6, 6), 14, Color.White.Fade(0.7f));
        // Runs from 0.7 to 1, so the title never exceeds size 22.
        float pulse = 0.85f + 0.15f * MathF.Sin(now * 3f);
        c.TextCentred(Localization.FromEnglish(k.Title), at + size / 2 + new Vector2(10, 0), 22 * pulse, Color.White);
    }
}
