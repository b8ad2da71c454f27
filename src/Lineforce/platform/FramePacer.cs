namespace Lineforce.Platform;

/// <summary>
/// Turns the window's measured frame times into whole game frames of one length, so game time in the window moves
/// exactly as it does headless: a frame never runs two physics steps for a late screen or half a step's worth of
/// timers for an early one, and a recorded match plays back the same. A screen frame runs as many game frames as
/// its time (times <see cref="Speed"/>) covers, the last of them drawn; one that covers none only draws.
/// </summary>
public sealed class FramePacer
{
    /// <summary>A screen this close to one game frame (vsync's jitter) runs exactly one.</summary>
    const double Snap = 0.15;

    double owed;

    /// <summary>Game seconds of one game frame.</summary>
    public float Frame { get; set; } = 1f / 60f;

    /// <summary>Game frames per real frame's worth of time: 1 normally, 0.25 to 4 for a replay, 0 to hold it.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? Math.Clamp(value, 0f, 16f) : 1f;
    }
    float speed = 1f;

    /// <summary>A stall longer than this many frames is dropped, not caught up.</summary>
    public int MostFrames { get; set; } = 8;

    /// <summary>Game frames to run at once whatever the speed, undrawn but the last: a single step of a held
    /// replay, or a replay run again from its start up to where the viewer jumped back to.</summary>
    public int Extra { get; set; }

    /// <summary>The most extra frames one screen frame runs, so a long catch-up still shows it is under way.</summary>
    public const int MostExtraFrames = 240;

    /// <summary>How many whole game frames the screen frame that took <paramref name="realDelta"/> seconds runs.</summary>
    public int Frames(float realDelta)
    {
        int extra = Math.Min(Extra, MostExtraFrames);
        Extra -= extra;
        return extra + Paced(realDelta);
    }

    int Paced(float realDelta)
    {
        if (!(realDelta > 0) || !float.IsFinite(realDelta)) return 0;
        owed += realDelta * speed;
        double frames = owed / Frame;
        int n = (int)Math.Floor(frames + Snap);
        // Just short of a frame counts as one, just over as one: owed time carries the difference.
        if (n > MostFrames)
        {
            owed = 0;
            return MostFrames;
        }
        owed -= n * (double)Frame;
        if (owed < -Snap * Frame) owed = 0;
        return n;
    }

    public void Reset() => owed = 0;
}
