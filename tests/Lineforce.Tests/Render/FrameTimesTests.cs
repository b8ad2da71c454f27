using System.Diagnostics;
using Lineforce.Platform;

namespace Lineforce.Tests.Render;

public class FrameTimesTests
{
    static object? kept;

    /// <summary>Runs whole windows of frames through the summary; each window allocates in one frame and/or makes
    /// something new in one frame, as its entry says.</summary>
    static FrameTimes Run(params (bool allocates, bool makes)[] windows)
    {
        var times = new FrameTimes();
        long made = 0;
        times.Add(Stopwatch.GetTimestamp(), made);
        foreach (var (allocates, makes) in windows)
            for (int frame = 0; frame < FrameTimes.Window; frame++)
            {
                if (frame == 30 && allocates) kept = new byte[100];
                if (frame == 30 && makes) made++;
                times.Add(Stopwatch.GetTimestamp(), made);
            }
        return times;
    }

    [Fact]
    public void Windows_that_made_nothing_new_are_counted_apart_with_what_they_allocated()
    {
        Run((true, true)); // compiled once, so the counted run does not see the runtime's own first-call work
        var times = Run((false, false), (true, false), (false, true), (true, true), (false, false));

        Assert.Equal((3, 5), times.QuietWindows());
        var (quiet, total, bytes) = times.StillWindows();
        Assert.Equal((2, 3), (quiet, total));
        Assert.InRange(bytes, 100, 200); // the one array of the second window; the fourth made something, so it is not counted
        Assert.Equal(5 * FrameTimes.Window, times.Count);
        GC.KeepAlive(kept);
    }
}
