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

/// <summary>Buttons of a gamepad, named by position: South is the bottom face button.</summary>
public enum PadButton
{
    South, East, West, North,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick,
}

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// Keyboard, mouse and gamepad state for game code. A backend (or a test) reports changes with
/// the Set methods between or during frames; a press or release shows as "down"/"up" for exactly
/// the next engine frame. The state belongs to the engine running on this thread: a new engine starts
/// with nothing held and no press pending, and without an engine nothing is held and reports go nowhere.
/// </summary>
public static class Input
{
    public const int MouseButtonCount = 3;
    /// <summary>Gamepads told apart; the single-pad calls read the first.</summary>
    public const int MaxPads = 4;
    const int MaxTyped = 64;

    static State St => Engine.HasCurrent ? Engine.Current.Local<State>() : new State();

    /// <summary>Held flags and the frame stamps of the last press and release of a set of buttons.</summary>
    sealed class Buttons(int count)
    {
        readonly bool[] held = new bool[count], swallowed = new bool[count];
        readonly long[] pressedAt = Filled(count), releasedAt = Filled(count);

        static long[] Filled(int n) { var a = new long[n]; Array.Fill(a, long.MinValue); return a; }

        public int Count => held.Length;
        public bool Held(int i) => !Taken && RawHeld(i) && !swallowed[i];
        public bool Down(int i) => !Taken && !Settling && RawDown(i);
        public bool Up(int i) => !Taken && (uint)i < (uint)held.Length && InThisFrame(releasedAt[i]);
        public bool RawHeld(int i) => (uint)i < (uint)held.Length && held[i];
        public bool RawDown(int i) => (uint)i < (uint)held.Length && InThisFrame(pressedAt[i]);

        public void Set(int i, bool down)
        {
            if ((uint)i >= (uint)held.Length || held[i] == down) return;
            held[i] = down;
            if (down) pressedAt[i] = Stamp; else releasedAt[i] = Stamp;
            if (!down) swallowed[i] = false;
        }

        /// <summary>A press reported since the last frame began, which no one is to see: it reads as neither
        /// pressed nor held until the button is let go.</summary>
        public bool Swallow(int i)
        {
            if ((uint)i >= (uint)held.Length || pressedAt[i] != Stamp) return false;
            pressedAt[i] = long.MinValue;
            swallowed[i] = held[i];
            return true;
        }

        public void Reset()
        {
            Array.Clear(held);
            Array.Clear(swallowed);
            Array.Fill(pressedAt, long.MinValue);
            Array.Fill(releasedAt, long.MinValue);
        }
    }

    sealed class State
    {
        public readonly Buttons Keys = new(Enum.GetValues<Key>().Length);
        public readonly Buttons Mouse = new(MouseButtonCount);
        public readonly Buttons[] Pads = Enumerable.Range(0, MaxPads).Select(_ => new Buttons(Enum.GetValues<PadButton>().Length)).ToArray();
        public readonly float[][] Axes = Enumerable.Range(0, MaxPads).Select(_ => new float[Enum.GetValues<PadAxis>().Length]).ToArray();
        public readonly char[] Typed = new char[MaxTyped];
        public int TypedCount;
        public long TypedAt = long.MinValue;
        public Vector2 Pointer;
        public float Wheel;
        public long WheelAt = long.MinValue;
        public readonly bool[] PadConnected = new bool[MaxPads];
        /// <summary>The overlay holding the input, and the frame the last one let go in.</summary>
        public object? Taker;
        public long ReleasedOnFrame;
        public double ReleasedAt;

        public void Reset()
        {
            Taker = null;
            ReleasedOnFrame = 0;
            ReleasedAt = 0;
            Keys.Reset();
            Mouse.Reset();
            foreach (var pad in Pads) pad.Reset();
            foreach (var axes in Axes) Array.Clear(axes);
            TypedCount = 0;
            TypedAt = WheelAt = long.MinValue;
            Pointer = default;
            Wheel = 0;
            Array.Clear(PadConnected);
        }
    }

    // A change reported while frame n is the latest begun belongs to frame n + 1.
    static long Stamp => Engine.HasCurrent ? Engine.Current.Clock.FrameCount : 0;
    static bool InThisFrame(long stamp) => stamp != long.MinValue && stamp == Stamp - 1;

    // ---- a full-window overlay (an advert) takes the input from everything else while it is up ----
    /// <summary>True while an overlay holds the input, and for the rest of the frame it let go in, so the
    /// key that closed it does not also press what is under it.</summary>
    public static bool Taken
    {
        get
        {
            var s = St;
            return s.Taker != null || (s.ReleasedOnFrame != 0 && s.ReleasedOnFrame == Stamp);
        }
    }

    /// <summary>Real seconds after an overlay lets go in which new presses still do nothing: a double press, or a
    /// second click, meant for the overlay must not press what was under it the moment it shows.</summary>
    public const float SettleSeconds = 0.35f;

    /// <summary>An overlay let go of the input less than <see cref="SettleSeconds"/> ago: keys and buttons held
    /// read as held, but new presses are not reported.</summary>
    public static bool Settling
    {
        get
        {
            var s = St;
            return s.ReleasedOnFrame != 0 && Engine.HasCurrent && Engine.Current.Clock.RealTime - s.ReleasedAt < SettleSeconds;
        }
    }

    public static void Take(object owner) => St.Taker = owner;

    public static void Release(object owner)
    {
        var s = St;
        if (s.Taker != owner) return;
        s.Taker = null;
        s.ReleasedOnFrame = Stamp;
        s.ReleasedAt = Engine.HasCurrent ? Engine.Current.Clock.RealTime : 0;
    }

    /// <summary>The overlay's own view, whoever holds the input.</summary>
    public static bool RawKeyDown(Key key) => St.Keys.RawDown((int)key);
    public static bool RawMouseButtonDown(int button) => St.Mouse.RawDown(button);
    public static bool RawPadButtonDown(PadButton b) => St.Pads[0].RawDown((int)b);
    public static bool RawPadButtonDown(int pad, PadButton b) => IsPad(pad) && St.Pads[pad].RawDown((int)b);

    // ---- keyboard ----
    public static bool GetKey(Key key) => St.Keys.Held((int)key);
    public static bool GetKeyDown(Key key) => St.Keys.Down((int)key);
    public static bool GetKeyUp(Key key) => St.Keys.Up((int)key);

    public static bool AnyKeyDown
    {
        get
        {
            var k = St.Keys;
            for (int i = 1; i < k.Count; i++)
                if (k.Down(i)) return true;
            return false;
        }
    }

    /// <summary>Characters typed for this frame, for text fields.</summary>
    public static ReadOnlySpan<char> TypedText => InThisFrame(St.TypedAt) ? St.Typed.AsSpan(0, St.TypedCount) : ReadOnlySpan<char>.Empty;

    // ---- mouse ----
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => St.Mouse.Held(button);
    public static bool GetMouseButtonDown(int button) => St.Mouse.Down(button);
    public static bool GetMouseButtonUp(int button) => St.Mouse.Up(button);

    /// <summary>Pointer in window pixels.</summary>
    public static Vector2 PointerPixels => St.Pointer;
    /// <summary>Pointer on the 1280 × 720 reference screen (may lie outside it, on a letterbox bar).</summary>
    public static Vector2 PointerPosition => Screen.WindowToReference(St.Pointer);
    /// <summary>Wheel movement of this frame, in notches.</summary>
    public static float MouseWheel => InThisFrame(St.WheelAt) ? St.Wheel : 0f;

    /// <summary>The first key pressed for this frame, or <see cref="Key.None"/>: the key a player picks when rebinding.</summary>
    public static Key FirstKeyDown()
    {
        var k = St.Keys;
        for (int i = 1; i < k.Count; i++)
            if (k.Down(i)) return (Key)i;
        return Key.None;
    }

    // ---- gamepads (the calls without a pad number read the first) ----
    public static bool GamepadConnected => St.PadConnected[0];
    public static bool GetPadButton(PadButton b) => GetPadButton(0, b);
    public static bool GetPadButtonDown(PadButton b) => GetPadButtonDown(0, b);
    public static bool GetPadButtonUp(PadButton b) => St.Pads[0].Up((int)b);
    /// <summary>Sticks −1 to 1 (right and down positive), triggers 0 to 1.</summary>
    public static float GetPadAxis(PadAxis axis) => GetPadAxis(0, axis);

    static bool IsPad(int pad) => (uint)pad < MaxPads;
    public static bool IsGamepadConnected(int pad) => IsPad(pad) && St.PadConnected[pad];
    public static bool GetPadButton(int pad, PadButton b) => IsPad(pad) && St.Pads[pad].Held((int)b);
    public static bool GetPadButtonDown(int pad, PadButton b) => IsPad(pad) && St.Pads[pad].Down((int)b);
    public static float GetPadAxis(int pad, PadAxis axis) => IsPad(pad) && !Taken ? St.Axes[pad][(int)axis] : 0f;

    /// <summary>The first button of the pad pressed for this frame, or null.</summary>
    public static PadButton? FirstPadButtonDown(int pad)
    {
        if (!IsPad(pad)) return null;
        var p = St.Pads[pad];
        for (int i = 0; i < p.Count; i++)
            if (p.Down(i)) return (PadButton)i;
        return null;
    }

    /// <summary>For the host, after it has reported the frame's input: true when the key went down since the last frame
    /// with either modifier held. The press is then taken for the shortcut, so nothing in the game also sees it.</summary>
    public static bool TakeCombination(Key key, Key modifier, Key otherModifier)
    {
        var s = St;
        if (!s.Keys.RawHeld((int)modifier) && !s.Keys.RawHeld((int)otherModifier)) return false;
        return s.Keys.Swallow((int)key);
    }

    // ---- reporting (backends and tests) ----
    public static void SetKey(Key key, bool down) => St.Keys.Set((int)key, down);

    /// <summary>A press and release that both happened since the last poll, so the frame still sees the press.</summary>
    public static void TapKey(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public static void SetMouseButton(int button, bool down) => St.Mouse.Set(button, down);
    public static void SetPointer(Vector2 windowPixels) => St.Pointer = windowPixels;

    public static void SetMouseWheel(float notches)
    {
        if (notches == 0) return;
        St.Wheel = notches;
        St.WheelAt = Stamp;
    }

    public static void SetGamepadConnected(bool connected) => SetGamepadConnected(0, connected);
    public static void SetPadButton(PadButton b, bool down) => SetPadButton(0, b, down);
    public static void SetPadAxis(PadAxis axis, float value) => SetPadAxis(0, axis, value);

    public static void SetGamepadConnected(int pad, bool connected)
    {
        if (IsPad(pad)) St.PadConnected[pad] = connected;
    }

    public static void SetPadButton(int pad, PadButton b, bool down)
    {
        if (IsPad(pad)) St.Pads[pad].Set((int)b, down);
    }

    public static void SetPadAxis(int pad, PadAxis axis, float value)
    {
        if (IsPad(pad)) St.Axes[pad][(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Adds a typed character (a text-field event, not a key state).</summary>
    public static void AddTypedChar(char c)
    {
        var s = St;
        if (s.TypedAt != Stamp) { s.TypedCount = 0; s.TypedAt = Stamp; }
        if (s.TypedCount < MaxTyped) s.Typed[s.TypedCount++] = c;
    }

    /// <summary>Releases everything without edges: a new test, or the window losing focus.</summary>
    public static void Reset() => St.Reset();
}
