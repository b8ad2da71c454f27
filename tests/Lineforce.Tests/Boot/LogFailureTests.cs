/*
 * Checks the log from two sides. LogFailureTests runs the whole game as a child process whose log
 * file cannot take any data, and judges it by exit code, error output and report. LogFileTests
 * calls the static Log in the test process instead: the constructor opens it on a fresh folder,
 * each test writes, closes the log and only then reads the file back.
 */
namespace Lineforce.Tests.Boot;

/// <summary>A log that can no longer be written never takes the game down.</summary>
public sealed class LogFailureTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lineforce-log-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_log_on_a_device_that_is_always_full_leaves_the_run_to_finish()
    {
        if (!OperatingSystem.IsLinux()) return; // /dev/full is Linux's
        // The link sits where the game puts its log, so the log opens normally but writes to it
        // fail for lack of space.
        File.CreateSymbolicLink(Path.Combine(folder, "lineforce.log"), "/dev/full");

        var (code, _, err) = GameProcess.Run(["--autoplay", "--matches", "1", "--seed", "1", "--data-dir", folder, "--report", Path.Combine(folder, "r.json")]);

        Assert.True(code == 0, err);
        Assert.DoesNotContain("Unhandled exception", err);
        Assert.Contains("cannot write the log", err);
        Assert.True(File.Exists(Path.Combine(folder, "r.json")));
    }
}

/// <summary>
/// Log is shared by the whole process, so tests running in parallel could write into this file and
/// upset the line counts and positions checked below.
/// </summary>
[CollectionDefinition(nameof(LogFileCollection), DisableParallelization = true)]
public sealed class LogFileCollection;

/// <summary>The process-wide log on a file of the test's own; alone, so no other test's lines come between.</summary>
[Collection(nameof(LogFileCollection))]
public sealed class LogFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lineforce-logfile-").FullName;
    string LogPath => Path.Combine(folder, "lineforce.log");

    public LogFileTests() => Lineforce.Platform.Log.OpenFile(LogPath);

    public void Dispose()
    {
        // Closed before the folder is deleted, also when a test failed before its own Close.
        Lineforce.Platform.Log.Close();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_message_said_again_and_again_is_written_once_then_counted()
    {
        // The first of the 1000 calls is written and the other 999 are only counted; the count has
        // to come out before the next different message, which must be the last line.
        for (int i = 0; i < 1000; i++) Lineforce.Platform.Log.Warn("the clock failed");
        Lineforce.Platform.Log.Info("something else");
        Lineforce.Platform.Log.Close();
        string[] lines = File.ReadAllLines(LogPath);
        Assert.Single(lines, l => l.EndsWith("warn the clock failed", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("came 999 more times in all", StringComparison.Ordinal));
        Assert.True(lines.Length < 20, $"{lines.Length} lines");
        Assert.EndsWith("info something else", lines[^1]);
    }

    [Fact]
    public void A_huge_message_is_cut_and_a_quoted_value_clipped()
    {
        Lineforce.Platform.Log.Info(new string('a', 5_000_000));
        Lineforce.Platform.Log.Info($"note '{Lineforce.Platform.Log.Clip(new string('b', 20_000))}'");
        Lineforce.Platform.Log.Close();
        string[] lines = File.ReadAllLines(LogPath);
        Assert.All(lines, l => Assert.True(l.Length < Lineforce.Platform.Log.MaxMessage + 200, $"{l.Length} characters"));
        Assert.Contains("(cut, 5000000 characters)", lines[0]);
        // The quote right after the note shows that Clip shortened the value itself and left the
        // message around it whole.
        Assert.Contains("(20000 characters)'", lines[1]);
    }
}
