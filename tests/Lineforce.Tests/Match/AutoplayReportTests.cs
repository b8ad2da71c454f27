/*
 * Checks how an autoplay run reports its results: the target path is tried in advance, the file is
 * replaced as a whole, and numbers JSON can't express become null. The first tests call
 * AutoplayReport directly in temporary folders. The last one starts the built program as a
 * separate process, to show that a bad path ends the run before any work is done.
 */
using System.Diagnostics;
using System.Text.Json;
using Lineforce.Match;

namespace Lineforce.Tests.Match;

public class AutoplayReportTests
{
    static string TempFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lineforce-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Theory]
    [InlineData("report.json", null)]
    [InlineData("missing/report.json", "does not exist")]
    [InlineData(".", "is a folder")]
    public void The_report_path_is_tried_before_anything_is_played(string relative, string? reason)
    {
        string dir = TempFolder();
        string path = Path.Combine(dir, relative);
        // The result is null when the path can be written and otherwise a readable reason. The "."
        // case resolves to the temporary folder itself.
        string? why = AutoplayReport.CannotWrite(path);
        if (reason == null) Assert.Null(why);
        else Assert.Contains(reason, why);
        Assert.Empty(Directory.GetFiles(dir)); // trying leaves nothing behind
    }

    [Fact]
    public void An_existing_report_is_kept_by_the_try_and_replaced_whole_by_the_write()
    {
        string path = Path.Combine(TempFolder(), "report.json");
        File.WriteAllText(path, "old");
        Assert.Null(AutoplayReport.CannotWrite(path));
        Assert.Equal("old", File.ReadAllText(path));
        AutoplayReport.Write(path, "{}");
        Assert.Equal("{}", File.ReadAllText(path));
        // Nothing else may remain beside the report, such as a helper file from the replacement.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Numbers_that_are_not_finite_are_written_as_null()
    {
        // Covers float, double and a nullable double, because each type needs its own handling; a
        // plain System.Text.Json serializer throws on such values. The count of 3 lets the caller
        // know that data was lost.
        var report = new { damage = float.PositiveInfinity, seconds = double.NaN, mean = (double?)double.NegativeInfinity, coins = 12, level = 1.5f };
        string json = AutoplayReport.Serialize(report, out int nonFinite);
        Assert.Equal(3, nonFinite);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(JsonValueKind.Null, root.GetProperty("damage").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("seconds").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("mean").ValueKind);
        Assert.Equal(12, root.GetProperty("coins").GetInt32());
        Assert.Equal(1.5, root.GetProperty("level").GetDouble());
    }

    [Fact]
    public void A_report_into_a_missing_folder_stops_the_run_at_once()
    {
        string dir = TempFolder();
        string report = Path.Combine(dir, "nowhere", "report.json");
        // Arguments go in through ArgumentList, so paths with spaces need no quoting by hand.
        // Fifty matches are asked for, to make an early exit stand out from a full run.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Lineforce.dll"), "--autoplay", "--matches", "50", "--report", report, "--data-dir", Path.Combine(dir, "data")])
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the run ended");
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(report, err);
        Assert.Contains("does not exist", err);
        // The data folder is missing because the path check comes before the store is opened.
        Assert.False(Directory.Exists(Path.Combine(dir, "data")), "nothing was started: not even the store");
    }
}
