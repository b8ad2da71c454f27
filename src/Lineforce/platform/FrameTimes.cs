using System.Diagnostics;

namespace Lineforce.Platform;

/// <summary>Whole-frame times of a run (from one frame's start to the next), summarised in the log at the end.</summary>
public sealed class FrameTimes
{
    readonly List<float> milliseconds = new(1 << 14);
    long last;

    /// <summary>Marks the start of a frame.</summary>
    public void Add(long timestamp)
    {
        if (last != 0) milliseconds.Add((float)Stopwatch.GetElapsedTime(last, timestamp).TotalMilliseconds);
        last = timestamp;
    }

    public int Count => milliseconds.Count;

    public float Percentile(double q)
    {
        if (milliseconds.Count == 0) return 0;
        var sorted = milliseconds.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    public void LogSummary(string where)
    {
        if (milliseconds.Count < 2) return;
        Log.Info($"{where}: {milliseconds.Count} frames, frame time p50 {Percentile(0.5):0.00} ms, p99 {Percentile(0.99):0.00} ms, {1000f / Percentile(0.5):0} frames per second at the median");
    }
}
