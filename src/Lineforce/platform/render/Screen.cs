using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Render;

/// <summary>
/// The window's size in pixels and the letterboxed mapping of the 1280 × 720 reference screen
/// that the interface is laid out on. It belongs to the engine running on this thread (a new engine starts
/// at the reference size); without an engine it reads as the reference screen.
/// </summary>
public static class Screen
{
    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;

    static State S => Engine.HasCurrent ? Engine.Current.Local<State>() : new State();

    sealed class State
    {
        public int Width = ReferenceWidth, Height = ReferenceHeight;
        public Letterbox Box = Letterbox.For(ReferenceWidth, ReferenceHeight);
        public bool Fullscreen, ToggleAsked;
    }

    /// <summary>True while the window covers the screen; always false without a window.</summary>
    public static bool IsFullscreen => S.Fullscreen;

    /// <summary>Asks the host to switch between windowed and fullscreen at the start of the next frame (F11 does the same).</summary>
    public static void ToggleFullscreen() => S.ToggleAsked = true;

    /// <summary>For the host: takes a pending toggle request.</summary>
    public static bool TakeFullscreenRequest()
    {
        bool asked = S.ToggleAsked;
        S.ToggleAsked = false;
        return asked;
    }

    public static void SetFullscreen(bool on) => S.Fullscreen = on;

    public static int Width => S.Width;
    public static int Height => S.Height;
    public static Letterbox Letterbox => S.Box;
    /// <summary>Window pixels per reference unit.</summary>
    public static float ReferenceScale => S.Box.Scale;
    /// <summary>Window pixel of the reference screen's top-left corner.</summary>
    public static Vector2 ReferenceOffset => S.Box.Offset;

    /// <summary>Set by the host when the window changes size.</summary>
    public static void SetSize(int width, int height)
    {
        var s = S;
        if (s.Width == width && s.Height == height) return;
        s.Width = Math.Max(1, width);
        s.Height = Math.Max(1, height);
        s.Box = Letterbox.For(s.Width, s.Height);
    }

    public static Vector2 WindowToReference(Vector2 windowPixels) => S.Box.WindowToReference(windowPixels);
    public static Vector2 ReferenceToWindow(Vector2 reference) => S.Box.ReferenceToWindow(reference);
}

/// <summary>The reference screen scaled uniformly to fit a window and centred, with bars on the long side.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        float scale = MathF.Min(windowWidth / (float)Screen.ReferenceWidth, windowHeight / (float)Screen.ReferenceHeight);
        var offset = new Vector2((windowWidth - Screen.ReferenceWidth * scale) / 2f, (windowHeight - Screen.ReferenceHeight * scale) / 2f);
        return new Letterbox(scale, offset);
    }

    public Vector2 WindowToReference(Vector2 p) => (p - Offset) / Scale;
    public Vector2 ReferenceToWindow(Vector2 p) => p * Scale + Offset;

    /// <summary>True when a window pixel falls on the reference screen rather than a bar.</summary>
    public bool Contains(Vector2 windowPixel)
    {
        var r = WindowToReference(windowPixel);
        return r.X >= 0 && r.Y >= 0 && r.X <= Screen.ReferenceWidth && r.Y <= Screen.ReferenceHeight;
    }
}
