using System.Diagnostics;

namespace Lineforce.Platform;

/// <summary>Whole-frame times of a run (from one frame's start to the next) and the bytes each frame
/// allocated on the loop's thread, summarised in the log at the end. Kept as running counts, so a
/// window left open for hours holds no more than one opened for a second.</summary>
/// <remarks>The allocation is also counted apart for the windows in which the game made nothing new (no object,
/// routine, delayed call or text; see <see cref="Scene.Engine.ThingsMade"/>): shots, effects, new texts and scene
/// loads allocate by design, so those windows are where a steady frame shows whether it is free of garbage.</remarks>
public sealed class FrameTimes
{
    /// <summary>Frames per window of the allocation summary: a second at 60 frames per second.</summary>
    public const int Window = 60;

    readonly MsHistogram milliseconds = new();
    long last, lastBytes, totalBytes, windowBytes, windowMadeFrom, stillBytes;
    int windowFrames, quietWindows, wholeWindows, stillWindows, quietStillWindows;

    /// <summary>Marks the start of a frame; <paramref name="made"/> is the running count of things the game made.</summary>
    public void Add(long timestamp, long made)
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
                if (made == windowMadeFrom)
                {
                    stillWindows++;
                    stillBytes += windowBytes;
                    if (windowBytes == 0) quietStillWindows++;
                }
                windowFrames = 0;
                windowBytes = 0;
                windowMadeFrom = made;
            }
        }
        else windowMadeFrom = made;
        last = timestamp;
        lastBytes = allocated;
    }

    public long Count => milliseconds.Count;

    public double Percentile(double q) => milliseconds.Percentile(q);

    /// <summary>Whole windows of <see cref="Window"/> frames in which nothing was allocated, and all whole windows.</summary>
    public (int Quiet, int Total) QuietWindows() => (quietWindows, wholeWindows);

    /// <summary>The whole windows in which nothing new was made: how many allocated nothing, how many there were, and what they allocated.</summary>
    public (int Quiet, int Total, long Bytes) StillWindows() => (quietStillWindows, stillWindows, stillBytes);

    public void LogSummary(string where)
    {
        if (Count < 2) return;
        double mean = (double)totalBytes / Count;
        string still = stillWindows == 0
            ? "every window made something new (an object, a routine, a delayed call or a text)"
            : $"{quietStillWindows} of the {stillWindows} windows that made nothing new (no object, routine, delayed call or text) allocated nothing, " +
              $"{(double)stillBytes / ((long)stillWindows * Window):0} B per frame in them";
        Log.Info($"{where}: {Count} frames, frame time p50 {Percentile(0.5):0.00} ms, p99 {Percentile(0.99):0.00} ms, {1000 / Percentile(0.5):0} frames per second at the median; " +
            $"allocated {mean:0} B per frame on average, {quietWindows} of {wholeWindows} windows of {Window} frames allocated nothing; {still}");
    }
}
