/*
 * Starts the built game as a child process on a temporary data folder and judges it from outside,
 * by its exit code, its standard error and the files it leaves. A test first prepares
 * lineforce.db, then runs ten headless frames through RunGame, which hands over to Run, and then
 * inspects the folder. The immutable field carries state from the read-only test to Dispose, which
 * has to undo the flag before the folder can go.
 */
using System.Diagnostics;
using Lineforce.Platform.Store;

namespace Lineforce.Tests.Store;

/// <summary>The real game, headless, on a data folder whose store is damaged or read-only: it still starts and runs.</summary>
public sealed class GameStartTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lineforce-start-").FullName;
    string StorePath => Path.Combine(folder, "lineforce.db");
    bool immutable;

    public void Dispose()
    {
        if (immutable) Run("chattr", "-i", StorePath);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static (int Code, string Err) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read to its end
        // below. Reading one after the other could hang as soon as the child filled the pipe
        // nobody was reading.
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = output.Result;
        return (p.ExitCode, err);
    }

    (int Code, string Err) RunGame() =>
        Run("dotnet", Path.Combine(AppContext.BaseDirectory, "Lineforce.dll"), "--headless", "--frames", "10", "--data-dir", folder);

    [Fact]
    public void The_game_starts_on_a_read_only_store_says_so_and_leaves_it_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        using (var store = KeyValueStore.Open(StorePath)) store.SetInt("UserCoin", 5);
        File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Permission bits alone do not stop root, so the immutable flag is added there. The field
        // is set after chattr has succeeded, so Dispose does not try to undo a flag that was never
        // put on.
        if (Environment.UserName == "root")
        {
            Assert.Equal(0, Run("chattr", "+i", StorePath).Code);
            immutable = true;
        }
        byte[] before = File.ReadAllBytes(StorePath);

        var (code, err) = RunGame();

        Assert.True(code == 0, err);
        Assert.Contains($"cannot write the store at {StorePath}", err);
        Assert.Equal(before, File.ReadAllBytes(StorePath));
    }

    [Fact]
    public void The_game_starts_on_a_corrupt_store_and_keeps_the_bad_file_beside_the_fresh_one()
    {
        File.WriteAllText(StorePath, "not a database at all");

        var (code, err) = RunGame();

        Assert.True(code == 0, err);
        string aside = Assert.Single(Directory.GetFiles(folder, "lineforce.db.corrupt-*"));
        Assert.Equal("not a database at all", File.ReadAllText(aside));
        // A null SetAsidePath on this second opening shows that the game left a valid store at the
        // usual path, not merely that the bad file is gone.
        using var fresh = KeyValueStore.Open(StorePath);
        Assert.Null(fresh.SetAsidePath);
        Assert.Contains("moved it to", File.ReadAllText(Path.Combine(folder, "lineforce.log")));
    }
}
