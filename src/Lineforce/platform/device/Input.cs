using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Device;

/// <summary>Keys the game can read, independent of the backend.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down,
    Space, Escape, Enter, Tab, Backspace, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash,
}

/// <summary>
/// Keyboard and pointer state for game code. A backend (or a test) reports changes with the
/// Set methods between or during frames; a press or release shows as "down"/"up" for exactly the
/// next engine frame. Per thread, like the engine, so parallel tests keep their own.
/// </summary>
public static class Input
{
    public const int MouseButtonCount = 3;
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    [ThreadStatic] static State? state;
    static State St => state ??= new State(KeyCount);

    sealed class State
    {
        public readonly bool[] Held;
        public readonly long[] PressedAt, ReleasedAt;
        public readonly bool[] MouseHeld = new bool[MouseButtonCount];
        public readonly long[] MousePressedAt = new long[MouseButtonCount], MouseReleasedAt = new long[MouseButtonCount];
        public Vector2 Pointer;
        public float Wheel;
        public long WheelAt;

        public State(int keys)
        {
            Held = new bool[keys];
            PressedAt = new long[keys];
            ReleasedAt = new long[keys];
            Reset();
        }

        public void Reset()
        {
            Array.Clear(Held);
            Array.Fill(PressedAt, long.MinValue);
            Array.Fill(ReleasedAt, long.MinValue);
            Array.Clear(MouseHeld);
            Array.Fill(MousePressedAt, long.MinValue);
            Array.Fill(MouseReleasedAt, long.MinValue);
            Pointer = default;
            Wheel = 0;
            WheelAt = long.MinValue;
        }
    }

    // A change reported while frame n is the latest begun belongs to frame n + 1.
    static long Stamp => Engine.HasCurrent ? Engine.Current.Clock.FrameCount : 0;
    static bool InThisFrame(long stamp) => stamp != long.MinValue && stamp == Stamp - 1;

    // ---- reading ----
    public static bool GetKey(Key key) => St.Held[(int)key];
    public static bool GetKeyDown(Key key) => InThisFrame(St.PressedAt[(int)key]);
    public static bool GetKeyUp(Key key) => InThisFrame(St.ReleasedAt[(int)key]);

    public static bool AnyKeyDown
    {
        get
        {
            var s = St;
            for (int i = 1; i < s.PressedAt.Length; i++)
                if (InThisFrame(s.PressedAt[i])) return true;
            return false;
        }
    }

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => (uint)button < MouseButtonCount && St.MouseHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && InThisFrame(St.MousePressedAt[button]);
    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && InThisFrame(St.MouseReleasedAt[button]);

    /// <summary>Pointer in window pixels.</summary>
    public static Vector2 PointerPixels => St.Pointer;
    /// <summary>Pointer on the 1280 × 720 reference screen (may lie outside it, on a letterbox bar).</summary>
    public static Vector2 PointerPosition => Screen.WindowToReference(St.Pointer);
    /// <summary>Wheel movement of this frame, in notches.</summary>
    public static float MouseWheel => InThisFrame(St.WheelAt) ? St.Wheel : 0f;

    // ---- reporting (backends and tests) ----
    public static void SetKey(Key key, bool down)
    {
        var s = St;
        int k = (int)key;
        if (s.Held[k] == down) return;
        s.Held[k] = down;
        if (down) s.PressedAt[k] = Stamp; else s.ReleasedAt[k] = Stamp;
    }

    /// <summary>A press and release that both happened since the last poll, so the frame still sees the press.</summary>
    public static void TapKey(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtonCount) return;
        var s = St;
        if (s.MouseHeld[button] == down) return;
        s.MouseHeld[button] = down;
        if (down) s.MousePressedAt[button] = Stamp; else s.MouseReleasedAt[button] = Stamp;
    }

    public static void SetPointer(Vector2 windowPixels) => St.Pointer = windowPixels;

    public static void SetMouseWheel(float notches)
    {
        if (notches == 0) return;
        St.Wheel = notches;
        St.WheelAt = Stamp;
    }

    /// <summary>Releases everything without edges: a new test, or the window losing focus.</summary>
    public static void Reset() => St.Reset();
}
