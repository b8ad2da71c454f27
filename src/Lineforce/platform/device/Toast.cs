namespace Lineforce.Platform.Device;

/// <summary>Short in-window notices, shown one after another for about two seconds each.</summary>
public static class Toast
{
    public const float ShowSeconds = 2f;

    // Per thread, like the engine: the game has one thread, and parallel tests each keep their own notices.
    [ThreadStatic] static Queue<string>? waiting;
    [ThreadStatic] static float shownFor;
    [ThreadStatic] static string? current;

    static Queue<string> Waiting => waiting ??= new Queue<string>();

    /// <summary>The notice on screen now, or null.</summary>
    public static string? Current { get => current; private set => current = value; }

    /// <summary>Seconds the current notice has been shown; the drawing fades in and out with it.</summary>
    public static float ShownFor => shownFor;

    public static void Show(string text)
    {
        Log.Info($"toast: {text}");
        if (Current == null) { Current = text; shownFor = 0; }
        else Waiting.Enqueue(text);
    }

    /// <summary>Called by the host once per frame with real seconds, so notices run out while paused too.</summary>
    public static void Advance(float realSeconds)
    {
        if (Current == null) return;
        shownFor += realSeconds;
        if (shownFor < ShowSeconds) return;
        Current = Waiting.Count > 0 ? Waiting.Dequeue() : null;
        shownFor = 0;
    }

    public static void Clear()
    {
        Waiting.Clear();
        Current = null;
        shownFor = 0;
    }
}
