using System.Diagnostics;

namespace Lineforce.Platform;

/// <summary>Whole-frame times of a run (from one frame's start to the next) and the bytes each frame
/// allocated on the loop's thread, summarised in the log at the end. Kept as running counts, so a
/// window left open for hours holds no more than one opened for a second.</summary>
public sealed class FrameTimes
{
    /// <summary>Frames per window of the allocation summary: a second at 60 frames per second.</summary>
    public const int Window = 60;

    readonly MsHistogram milliseconds = new();
    long last, lastBytes, totalBytes, windowBytes;
    int windowFrames, quietWindows, wholeWindows;

    /// <summary>Marks the start of a frame.</summary>
    public void Add(long timestamp)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (last != 0)
        {
            milliseconds.Add((float)Stopwatch.GetElapsedTime(last, timestamp).TotalMilliseconds);
            long bytes = allocated - lastBytes;
            totalBytes += bytes;
            windowBytes += bytes;
            if (++windowFrames == Window)
            {
                wholeWindows++;
                if (windowBytes == 0) quietWindows++;
                windowFrames = 0;
                windowBytes = 0;
            }
        }
        last = timestamp;
        lastBytes = allocated;
    }

    public long Count => milliseconds.Count;

    public double Percentile(double q) => milliseconds.Percentile(q);

    /// <summary>Whole windows of <see cref="Window"/> frames in which nothing was allocated, and all whole windows.</summary>
    public (int Quiet, int Total) QuietWindows() => (quietWindows, wholeWindows);

    public void LogSummary(string where)
    {
        if (Count < 2) return;
        double mean = (double)totalBytes / Count;
        Log.Info($"{where}: {Count} frames, frame time p50 {Percentile(0.5):0.00} ms, p99 {Percentile(0.99):0.00} ms, {1000 / Percentile(0.5):0} frames per second at the median; " +
            $"allocated {mean:0} B per frame on average, {quietWindows} of {wholeWindows} windows of {Window} frames allocated nothing");
    }
}
