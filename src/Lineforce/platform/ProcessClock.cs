namespace Lineforce.Platform;

/// <summary>Time since this process started, for start-up figures in the log.</summary>
public static class ProcessClock
{
    static readonly DateTime Started = System.Diagnostics.Process.GetCurrentProcess().StartTime;

    public static double MillisecondsSinceStart => (DateTime.Now - Started).TotalMilliseconds;
}
