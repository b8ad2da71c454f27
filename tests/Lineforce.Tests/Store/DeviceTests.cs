/*
 * Tests the app's contact with the device: its clock, its folders, the opening of web links and
 * the network state. The clock, link and network tests set static overrides, so their classes undo
 * them in Dispose, which xUnit calls after each test case. The folder tests need no such cleanup,
 * because they pass the environment lookup and the home folder in as arguments. The link tests run
 * a real shell script as the opener and read back what it wrote to a temporary folder.
 */
using Lineforce.Platform.Device;

namespace Lineforce.Tests.Store;

public sealed class DeviceClockTests : IDisposable
{
    public void Dispose() => DeviceClock.Reset();

    [Fact]
    public void A_fixed_time_holds_on_this_thread_only()
    {
        var moment = new DateTime(2024, 3, 7, 23, 59, 30);
        DeviceClock.SetFixed(moment);
        DateTime seenElsewhere = default;
        // The other thread must see real time. Join comes before the captured value is read, and
        // if the thread never wrote it, the default date would fail the one-hour check.
        var other = new Thread(() => seenElsewhere = DeviceClock.Now);
        other.Start();
        other.Join();

        Assert.Equal(moment, DeviceClock.Now);
        Assert.Equal(moment.Date, DeviceClock.Today);
        Assert.True(Math.Abs((seenElsewhere - DateTime.Now).TotalHours) < 1);
    }

    [Fact]
    public void An_offset_shifts_the_real_clock_and_reset_undoes_both()
    {
        DeviceClock.SetFixed(new DateTime(2000, 1, 1));
        // Set on top of a fixed time, the offset must win and count from the real clock: about
        // three days ahead, with 0.01 day (some 14 minutes) of slack.
        DeviceClock.SetOffset(TimeSpan.FromDays(3));
        Assert.InRange((DeviceClock.Now - DateTime.Now).TotalDays, 2.99, 3.01);
        DeviceClock.Reset();
        Assert.InRange((DeviceClock.Now - DateTime.Now).TotalDays, -0.01, 0.01);
    }

    [Fact]
    public void A_clock_shifted_to_the_end_of_the_calendar_stops_there_instead_of_failing()
    {
        // Shifted a few seconds short of the last moment there is: real time runs on past it.
        DeviceClock.SetOffset(DateTime.MaxValue - DateTime.Now - TimeSpan.FromSeconds(3));
        Thread.Sleep(10);
        // This offset reaches the last representable moment, so any time that passes after it is
        // worked out would overflow a plain addition. The clock must answer Latest instead, which
        // also makes the exact comparison possible.
        DeviceClock.SetOffset(DateTime.MaxValue - DateTime.Now);
        Assert.Equal(DeviceClock.Latest, DeviceClock.Now);
        // A day can still be added to Latest without an exception, so code that works out tomorrow
        // from Today keeps working at the limit.
        Assert.Equal(DeviceClock.Latest.AddDays(1).Date, DeviceClock.Today.AddDays(1));
        DeviceClock.SetOffset(DateTime.MinValue - DateTime.Now);
        Assert.Equal(DeviceClock.Earliest, DeviceClock.Now);
    }

    [Theory]
    [InlineData("9999-12-31T23:59:57", "outside the years")]
    [InlineData("1969-12-31", "outside the years")]
    [InlineData("31/12/2030", "is not a local moment")]
    [InlineData("2030-06-15T12:00:00", null)]
    public void The_start_moment_from_the_environment_is_refused_outside_the_kept_years(string text, string? problem)
    {
        // Apply returns null when it accepts the text, otherwise the reason. The slashed date is
        // refused for its form, the two before it for their year.
        string? why = DeviceClock.Apply(text);
        if (problem == null) Assert.Null(why);
        else Assert.Contains(problem, why);
    }
}

public sealed class AppPathsTests
{
    [Theory]
    [InlineData("/xdg/data", "/xdg/data/lineforce")]
    [InlineData(null, "/home/p/.local/share/lineforce")]
    [InlineData("", "/home/p/.local/share/lineforce")]
    [InlineData("relative/data", "/home/p/.local/share/lineforce")]
    public void Data_folder_follows_xdg_data_home(string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The lookup answers "/wrong" for any other variable, so reading the wrong one shows in
        // the result. An unset, empty or relative value falls back to the folder under home.
        Assert.Equal(expected, AppPaths.ResolveDataFolder(name => name == "XDG_DATA_HOME" ? xdg : "/wrong", "/home/p"));
    }

    [Theory]
    [InlineData("/xdg/cache", "/xdg/cache/lineforce")]
    [InlineData(null, "/home/p/.cache/lineforce")]
    [InlineData("cache", "/home/p/.cache/lineforce")]
    public void Temp_cache_follows_xdg_cache_home_else_the_home_cache_never_the_shared_temp(string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, AppPaths.ResolveCacheFolder(name => name == "XDG_CACHE_HOME" ? xdg : "/wrong", "/home/p"));
    }

    [Fact]
    public void Identifier_names_the_folders()
    {
        Assert.Equal("lineforce", AppInfo.Identifier);
        // Holds only if StoreFileName is the bare file name "lineforce.db", since the folder part
        // is supplied here.
        Assert.EndsWith(Path.Combine("lineforce", "lineforce.db"), Path.Combine("x", "lineforce", AppPaths.StoreFileName));
        Assert.Equal("lineforce.log", AppPaths.LogFileName);
    }
}

public sealed class LinksTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so a record left by one case can't be mistaken for
    /// another's.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("lineforce-links-").FullName;

    public void Dispose()
    {
        Links.OpenerOverride = null;
        Links.Started = null;
        // A folder that can't be deleted because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("example.com")]
    [InlineData("relative/page.html")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("steam://run/1")]
    [InlineData("-h")]
    [InlineData("--help https://example.com")]
    [InlineData("http://")]
    public void Anything_but_an_absolute_http_or_https_link_is_refused_and_logged(string? url)
    {
        string marker = Path.Combine(folder, "opened");
        // If a refused link did get through, this script would create the marker file.
        Links.OpenerOverride = WriteRecorder(marker);
        using var log = new LogCapture("link refused", thisThreadOnly: true);

        Assert.False(Links.Open(url));
        // The log line must end with the link as given. Null joins as an empty string, so that
        // case expects a line ending in a colon and a space.
        Assert.Single(log.Lines, l => l.EndsWith(": " + url, StringComparison.Ordinal));
        Assert.False(File.Exists(marker));
    }

    [Theory]
    [InlineData("https://example.com/", "https://example.com/")]
    [InlineData("HTTP://Example.com/a?b=c#d", "http://example.com/a?b=c#d")]
    [InlineData("https://example.com/$(touch pwned)`id`;rm -rf x|y&z", "https://example.com/$(touch%20pwned)%60id%60;rm%20-rf%20x%7Cy&z")]
    [InlineData("https://example.com/a b\"c'd", "https://example.com/a%20b%22c'd")]
    public void A_web_link_reaches_the_opener_as_one_argument_and_nothing_in_it_runs(string url, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        string record = Path.Combine(folder, "opened");
        Links.OpenerOverride = WriteRecorder(record);
        int exitCode = -1;
        // Waiting here makes sure the script has finished writing before its record is read. If
        // the hook is never called, the exit code stays -1 and the check below fails.
        Links.Started = p => { p.WaitForExit(); exitCode = p.ExitCode; };

        Assert.True(Links.Open(url));
        Assert.Equal(0, exitCode);
        string[] args = File.ReadAllLines(record);
        // The first line is the script's argument count, so "1" shows that spaces and quotes did
        // not split the link. Spaces, backticks, pipes and double quotes arrive percent-encoded,
        // while $, ; and & arrive as they are.
        Assert.Equal(["1", expected], args);
        // The script changes into this folder first, so a "touch pwned" run by its shell would
        // leave the file here.
        Assert.False(File.Exists(Path.Combine(folder, "pwned")));
    }

    [Fact]
    public void A_missing_opener_is_logged_and_reported()
    {
        Links.OpenerOverride = Path.Combine(folder, "no-such-opener");
        using var log = new LogCapture("link not opened", thisThreadOnly: true);
        Assert.False(Links.Open("https://example.com/"));
        Assert.Single(log.Lines);
    }

    // A real program standing in for the system opener: it writes its argument count and arguments.
    string WriteRecorder(string output)
    {
        string script = Path.Combine(folder, "opener.sh");
        // printf repeats its format for each argument, giving one line apiece: a single link
        // yields "1" and then the link.
        File.WriteAllText(script, $"#!/bin/sh\ncd '{folder}'\nprintf '%s\\n' \"$#\" \"$@\" > '{output}'\n");
        // The script can't be started without the execute bit, and setting Unix modes is not
        // supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }
}

public sealed class NetworkTests : IDisposable
{
    /// <summary>
    /// Null removes the forced answer, so the next test starts from the system's own.
    /// </summary>
    public void Dispose() => Network.Force(null);

    [Fact]
    public void A_forced_answer_wins_on_this_thread_and_the_system_answer_does_not_throw()
    {
        // Only read to show that it doesn't throw; the value depends on the machine, so it is not
        // checked.
        _ = Network.IsReachable;
        Network.Force(false);
        Assert.False(Network.IsReachable);
        Network.Force(true);
        Assert.True(Network.IsReachable);
    }
}
