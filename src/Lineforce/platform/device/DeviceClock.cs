using System.Globalization;

namespace Lineforce.Platform.Device;

/// <summary>
/// The device's local date and time. A test (or a developer key) can pin it to a fixed moment or
/// shift it; that setting belongs to the calling thread, so parallel tests keep their own clocks.
/// </summary>
public static class DeviceClock
{
    [ThreadStatic] static DateTime? fixedNow;
    [ThreadStatic] static TimeSpan offset;

    /// <summary>The clock never answers past these, so the day after, the week after and a date's own arithmetic
    /// stay within the calendar whatever the clock was shifted to.</summary>
    public static readonly DateTime Earliest = new(1970, 1, 1), Latest = new(9000, 12, 31, 23, 59, 59);

    /// <summary>Local date and time, from <see cref="Earliest"/> to <see cref="Latest"/>.</summary>
    public static DateTime Now => Saturate(fixedNow ?? Shifted(DateTime.Now, offset));

    static DateTime Shifted(DateTime now, TimeSpan shift) =>
        shift.Ticks > Latest.Ticks - now.Ticks ? Latest : shift.Ticks < Earliest.Ticks - now.Ticks ? Earliest : now + shift;

    static DateTime Saturate(DateTime t) => t > Latest ? Latest : t < Earliest ? Earliest : t;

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

    /// <summary>The variable that starts the clock at another local moment, which then runs on: "2031-05-17" (at noon) or "2031-05-17T23:59:30".</summary>
    public const string Variable = "LINEFORCE_NOW";

    static readonly string[] Formats = ["yyyy-MM-dd", "yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss"];

    /// <summary>Reads a moment as <see cref="Variable"/> takes it; a bare date means noon, away from midnight.</summary>
    public static bool TryParseMoment(string text, out DateTime moment)
    {
        if (!DateTime.TryParseExact(text.Trim(), Formats, CultureInfo.InvariantCulture, DateTimeStyles.None, out moment)) return false;
        if (text.Trim().Length == Formats[0].Length) moment = moment.AddHours(12);
        return true;
    }

    /// <summary>Sets this thread's clock from <see cref="Variable"/> when it is set; null, or what is wrong with it.</summary>
    public static string? ApplyEnvironment() => Apply(Environment.GetEnvironmentVariable(Variable));

    internal static string? Apply(string? text)
    {
        if (text is not { Length: > 0 }) return null;
        if (!TryParseMoment(text, out var moment)) return $"{Variable}='{text}' is not a local moment like 2031-05-17 or 2031-05-17T23:59:30";
        if (moment < Earliest || moment > Latest)
            return $"{Variable}='{text}' is outside the years the game keeps ({Earliest.Year} to {Latest.Year})";
        SetOffset(moment - DateTime.Now);
        return null;
    }
}
