using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Device;

/// <summary>Short in-window notices, shown one after another for about two seconds each.</summary>
public static class Toast
{
    public const float ShowSeconds = 2f;

    /// <summary>The notices of one engine; a notice raised with no engine running is only logged.</summary>
    sealed class State
    {
        public readonly Queue<string> Waiting = new();
        public string? Current;
        public float ShownFor;
        public bool Raised;
        public float RaisedTop = DefaultRaisedTop;
    }

    /// <summary>The raised notice's top edge on the reference screen unless the game says otherwise.</summary>
    public const float DefaultRaisedTop = 190f;

    static State? Mine => Engine.HasCurrent ? Engine.Current.Local<State>() : null;

    /// <summary>The notice on screen now, or null.</summary>
    public static string? Current => Mine?.Current;

    /// <summary>Seconds the current notice has been shown; the drawing fades in and out with it.</summary>
    public static float ShownFor => Mine?.ShownFor ?? 0;

    /// <summary>Drawn high on the screen instead of at its foot: the game raises it on screens whose foot holds
    /// controls the player needs (a fight's buttons, the menu's banner).</summary>
    public static bool Raised
    {
        get => Mine?.Raised ?? false;
        set { if (Mine is { } s) s.Raised = value; }
    }

    /// <summary>Where a raised notice's top edge is, in reference pixels: each screen puts it where it covers no control.</summary>
    public static float RaisedTop
    {
        get => Mine?.RaisedTop ?? DefaultRaisedTop;
        set { if (Mine is { } s) s.RaisedTop = value; }
    }

    public static void Show(string text)
    {
        Log.Info($"toast: {text}");
        if (Mine is not { } s) return;
        if (s.Current == null) { s.Current = text; s.ShownFor = 0; }
        else s.Waiting.Enqueue(text);
    }

    /// <summary>Called by the host once per frame with real seconds, so notices run out while paused too.</summary>
    public static void Advance(float realSeconds)
    {
        if (Mine is not { Current: not null } s) return;
        s.ShownFor += realSeconds;
        if (s.ShownFor < ShowSeconds) return;
        s.Current = s.Waiting.Count > 0 ? s.Waiting.Dequeue() : null;
        s.ShownFor = 0;
    }

    public static void Clear()
    {
        if (Mine is not { } s) return;
        s.Waiting.Clear();
        s.Current = null;
        s.ShownFor = 0;
    }
}
