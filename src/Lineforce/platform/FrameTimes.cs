using System.Diagnostics;

namespace Lineforce.Platform;

/// <summary>Whole-frame times of a run (from one frame's start to the next) and the bytes each frame
/// allocated on the loop's thread, summarised in the log at the end.</summary>
public sealed class FrameTimes
{
    /// <summary>Frames per window of the allocation summary: a second at 60 frames per second.</summary>
    public const int Window = 60;

    readonly List<float> milliseconds = new(1 << 14);
    readonly List<long> bytes = new(1 << 14);
    long last, lastBytes;

    /// <summary>Marks the start of a frame.</summary>
    public void Add(long timestamp)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (last != 0)
        {
            milliseconds.Add((float)Stopwatch.GetElapsedTime(last, timestamp).TotalMilliseconds);
            bytes.Add(allocated - lastBytes);
        }
        last = timestamp;
        lastBytes = allocated;
    }

    public int Count => milliseconds.Count;

    public float Percentile(double q)
    {
        if (milliseconds.Count == 0) return 0;
        var sorted = milliseconds.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    /// <summary>Whole windows of <see cref="Window"/> frames in which nothing was allocated, and all whole windows.</summary>
    public (int Quiet, int Total) QuietWindows()
    {
        int quiet = 0, total = bytes.Count / Window;
        for (int w = 0; w < total; w++)
        {
            long sum = 0;
            for (int i = w * Window; i < (w + 1) * Window; i++) sum += bytes[i];
            if (sum == 0) quiet++;
        }
        return (quiet, total);
    }

    public void LogSummary(string where)
    {
        if (milliseconds.Count < 2) return;
        var (quiet, total) = QuietWindows();
        double mean = (double)bytes.Sum() / bytes.Count;
        Log.Info($"{where}: {milliseconds.Count} frames, frame time p50 {Percentile(0.5):0.00} ms, p99 {Percentile(0.99):0.00} ms, {1000f / Percentile(0.5):0} frames per second at the median; " +
            $"allocated {mean:0} B per frame on average, {quiet} of {total} windows of {Window} frames allocated nothing");
    }
}
