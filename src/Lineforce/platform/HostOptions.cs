namespace Lineforce.Platform;

/// <summary>How a host runs the loop; filled from the command line.</summary>
public sealed record HostOptions
{
    /// <summary>Stop after this many frames (exit 0); null runs until quit or the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>In the window: save the last frame (frame <see cref="Frames"/>) as a PNG here, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Fixed frame time of the headless host, in seconds.</summary>
    public float HeadlessFrameTime { get; init; } = 1f / 60f;

    /// <summary>In the window: no frame cap, to measure how fast it draws.</summary>
    public bool Uncapped { get; init; }

    /// <summary>In the window: 4× multisampled edges.</summary>
    public bool Multisample { get; init; }

    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public string Title { get; init; } = "Lineforce";
}
