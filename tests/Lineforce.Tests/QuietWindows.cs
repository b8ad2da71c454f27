namespace Lineforce.Tests;

/// <summary>
/// Allocation measured over several windows of the same work. A steady allocation, even one object a frame,
/// shows in every window; a one-off of the runtime (a method compiled again, a type loaded) falls in one or two.
/// </summary>
public static class QuietWindows
{
    /// <summary>Bytes this thread allocated in each of <paramref name="windows"/> runs of <paramref name="work"/>.</summary>
    public static long[] Measure(int windows, Action work)
    {
        var bytes = new long[windows];
        for (int i = 0; i < windows; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }

    /// <summary>Fails unless at least three windows in four allocated nothing.</summary>
    public static void AssertMostlyZero(long[] bytes)
    {
        int quiet = bytes.Count(b => b == 0);
        Assert.True(quiet * 4 >= bytes.Length * 3, $"allocated bytes per window: [{string.Join(", ", bytes)}]; a steady allocation shows in every window");
    }
}
