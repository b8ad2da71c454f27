namespace Lineforce.Platform.Scene;

/// <summary>Game time and real time of one engine, and the settings that shape them.</summary>
public sealed class Clock
{
    float scale = 1f;
    float fixedStep = 1f / 60f;

    /// <summary>Scale of game time; 0 pauses it.</summary>
    public float TimeScale
    {
        // A held frame stands still like a pause, to everything that asks.
        get => standing ? 0f : scale;
        set => scale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
    }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime
    {
        get => fixedStep;
        set => fixedStep = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the physics step must be positive");
    }

    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate
    {
        get => targetRate;
        set => targetRate = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the target frame rate must be positive");
    }
    int targetRate = 60;

    /// <summary>A slow frame counts as at most this many seconds of game time.</summary>
    public float MaximumDeltaTime
    {
        get => maxDelta;
        set => maxDelta = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the longest frame must be positive");
    }
    float maxDelta = 1f / 3f;

    /// <summary>At most this many physics steps per frame, so a slow frame cannot spiral.</summary>
    public int MaxStepsPerFrame
    {
        get => maxSteps;
        set => maxSteps = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "at least one physics step per frame");
    }
    int maxSteps = 8;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double RealTime { get; private set; }
    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public long StepCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// Every frame is exactly one physics step of game time, whatever the real time between frames: peers that
    /// must take the same steps in the same frames (an online match) run so. The time scale still pauses.
    /// </summary>
    public bool OneStepPerFrame
    {
        get => oneStep;
        set
        {
            if (oneStep == value) return;
            oneStep = value;
            Accumulator = 0; // time left over from before must not add a step
        }
    }
    bool oneStep, standing;

    /// <summary>This frame, from its start to its end, takes no step while it waits for the network.</summary>
    public bool HeldNow { get; private set; }
    /// <summary>With <see cref="OneStepPerFrame"/>: frames run but no game time passes and nothing steps (between
    /// the rounds of an online match, so no peer's fight moves on while it waits longer than another).</summary>
    public bool Still { get; set; }
    /// <summary>With <see cref="OneStepPerFrame"/>: this frame's step is not known yet (its inputs have not come),
    /// so the frame passes no game time and takes no step.</summary>
    public bool Hold { get; set; }

    internal double Accumulator;

    internal void BeginFrame(float realDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        RealTime += realDelta;
        // Whether this frame stands is settled here, for the whole frame: a decision taken during it is for the next.
        HeldNow = oneStep && Hold;
        standing = oneStep && (Hold || Still);
        DeltaTime = !OneStepPerFrame ? Math.Min(realDelta, MaximumDeltaTime) * scale
            : standing || scale == 0 ? 0 : fixedStep;
        Time += DeltaTime;
        Accumulator += DeltaTime;
    }

    internal void BeginStep()
    {
        StepCount++;
        FixedTime += fixedStep;
    }
}

/// <summary>The clock of the engine running on this thread, for component code.</summary>
public static class Time
{
    static Clock C => Engine.Current.Clock;

    /// <summary>Seconds of this frame, or of the physics step inside physics-step code.</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    /// <summary>Game seconds since start.</summary>
    public static float Now => (float)C.Time;
    public static float RealNow => (float)C.RealTime;
    public static long FrameCount => C.FrameCount;
    /// <summary>This frame takes no step while it waits for the network: what works on the bodies between steps
    /// (pinning them to the plane, keeping a speed) must wait too, or the waiting frames would change the fight.</summary>
    public static bool Held => C.HeldNow;
}
