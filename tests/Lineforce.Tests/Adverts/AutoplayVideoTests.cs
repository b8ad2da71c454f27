/*
 * Runs the built game as a separate process in autoplay mode for eight matches and checks the JSON
 * report it writes. The totals for videos must agree with the sums over the matches, and the
 * stored balance with the balance the report expects.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Lineforce.Tests.Adverts;

public class AutoplayVideoTests
{
    [Fact]
    public void Autoplay_watches_videos_and_the_stored_balance_is_every_result_plus_every_reward()
    {
        // A new folder for each run keeps the report and the saved data apart from other runs.
        string dir = Path.Combine(Path.GetTempPath(), "lineforce-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string report = Path.Combine(dir, "report.json");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The seed is fixed, as the check for watched videos below relies on chance.
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Lineforce.dll"), "--autoplay", "--matches", "8", "--seed", "7",
                     "--report", report, "--data-dir", Path.Combine(dir, "data")])
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(300_000), "the run ended");
        Assert.Equal(0, p.ExitCode);

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        var matches = root.GetProperty("matches").EnumerateArray().ToList();
        Assert.Equal(8, matches.Count);
        Assert.All(matches, m => Assert.False(m.GetProperty("timedOut").GetBoolean()));
        Assert.Equal(0, root.GetProperty("totals").GetProperty("exceptions").GetInt32());
        var videos = root.GetProperty("videos");
        // Without at least one video the sums below could agree as 0 = 0 and prove nothing.
        Assert.True(videos.GetProperty("watched").GetInt32() > 0, "the seeded chance watched some videos");
        Assert.Equal(videos.GetProperty("watched").GetInt32(), matches.Sum(m => m.GetProperty("videosWatched").GetInt32()));
        Assert.Equal(videos.GetProperty("coins").GetInt64(), matches.Sum(m => (long)m.GetProperty("coinsFromVideos").GetInt32()));
        Assert.Equal(videos.GetProperty("expectedBalance").GetInt64(), videos.GetProperty("balance").GetInt64());
        // Reached only when the checks have passed, so a failed run leaves its report and data to
        // look at.
        Directory.Delete(dir, recursive: true);
    }
}
