namespace Lineforce.Platform.Device;

/// <summary>
/// The device's local date and time. A test (or a developer key) can pin it to a fixed moment or
/// shift it; that setting belongs to the calling thread, so parallel tests keep their own clocks.
/// </summary>
public static class DeviceClock
{
    [ThreadStatic] static DateTime? fixedNow;
    [ThreadStatic] static TimeSpan offset;

    /// <summary>Local date and time.</summary>
    public static DateTime Now => fixedNow ?? DateTime.Now + offset;

    /// <summary>Local date at midnight.</summary>
    public static DateTime Today => Now.Date;

    /// <summary>From now on <see cref="Now"/> answers <paramref name="localNow"/> on this thread.</summary>
    public static void SetFixed(DateTime localNow) => fixedNow = localNow;

    /// <summary>From now on <see cref="Now"/> runs with the real clock shifted by <paramref name="shift"/> on this thread.</summary>
    public static void SetOffset(TimeSpan shift)
    {
        fixedNow = null;
        offset = shift;
    }

    public static void Reset()
    {
        fixedNow = null;
        offset = TimeSpan.Zero;
    }
}
