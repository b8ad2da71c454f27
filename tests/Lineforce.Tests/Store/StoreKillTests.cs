/*
 * Runs the game's store-writer mode as a child process, kills it at a varying moment and checks
 * that the writes it had reported are in the file. The child prints a number on standard output
 * after the matching write has returned, so the lines read by the parent are the promises to be
 * kept. The store is opened again once the child has exited.
 */
using System.Diagnostics;
using System.Globalization;
using Lineforce.Platform.Store;

namespace Lineforce.Tests.Store;

public sealed class StoreKillTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lineforce-kill-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    // How many reported writes to wait for before the kill; a fixed seed gives varied but repeatable moments.
    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5 };

    [Theory, MemberData(nameof(Seeds))]
    public async Task Every_write_that_returned_survives_a_kill(int seed)
    {
        string path = Path.Combine(folder, $"kill{seed}.db");
        // The upper bound is exclusive, so the kill comes after 1 to 3999 reported writes.
        int killAfter = new Random(seed).Next(1, 4000);
        var reported = new List<int>();

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lineforce.dll"));
        start.ArgumentList.Add("--store-writer");
        start.ArgumentList.Add(path);

        using (var writer = Process.Start(start)!)
        {
            // Standard error is drained in the background so that a full pipe cannot block the
            // writer, and its text is at hand if the writer stops early.
            var errors = writer.StandardError.ReadToEndAsync();
            string? line;
            while (reported.Count < killAfter && (line = writer.StandardOutput.ReadLine()) != null)
                reported.Add(int.Parse(line, CultureInfo.InvariantCulture));
            if (reported.Count < killAfter)
            {
                Assert.Fail($"the writer stopped after {reported.Count} writes: {await errors}");
            }

            writer.Kill(); // SIGKILL: no handler, no flush, no close
            await writer.WaitForExitAsync();
            // Lines already in the pipe were printed after their write returned; they count too.
            while ((line = writer.StandardOutput.ReadLine()) != null)
                if (int.TryParse(line, CultureInfo.InvariantCulture, out int i)) reported.Add(i);
        }

        using var store = KeyValueStore.Open(path);
        Assert.Null(store.SetAsidePath);
        // Number i is stored under the key "k" followed by i, so 12 is expected under "k12". An
        // absent key reads as -1, which matches none of the numbers the writer counts out.
        var missing = reported.Where(i => store.GetInt("k" + i.ToString(CultureInfo.InvariantCulture), -1) != i).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} of {reported.Count} reported writes are missing, first {missing.FirstOrDefault()}");
        // The reported numbers must be 0, 1, 2 and so on without gaps or repeats. This guards the
        // check above, which would also pass on a list that had skipped some writes.
        Assert.Equal(Enumerable.Range(0, reported.Count), reported);
    }
}
