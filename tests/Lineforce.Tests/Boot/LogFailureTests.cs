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
        File.CreateSymbolicLink(Path.Combine(folder, "lineforce.log"), "/dev/full");

        var (code, _, err) = GameProcess.Run(["--autoplay", "--matches", "1", "--seed", "1", "--data-dir", folder, "--report", Path.Combine(folder, "r.json")]);

        Assert.True(code == 0, err);
        Assert.DoesNotContain("Unhandled exception", err);
        Assert.Contains("cannot write the log", err);
        Assert.True(File.Exists(Path.Combine(folder, "r.json")));
    }
}
