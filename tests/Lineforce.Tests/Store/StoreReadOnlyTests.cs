/*
 * Covers stores that cannot be written from the start, that stop being writable during a run, or
 * whose folder cannot be created. In these cases reads and writes go on in memory, IsPersistent
 * turns false and the log names the path. MakeReadOnly and Chattr set up the condition, and the
 * immutable field tells Dispose to lift the flag from the main file, without which the folder
 * could not be deleted.
 */
using System.Diagnostics;
using Lineforce.Platform.Store;

namespace Lineforce.Tests.Store;

/// <summary>A store that cannot be written still opens: the run plays on a copy in memory and the log says where.</summary>
public sealed class StoreReadOnlyTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lineforce-ro-").FullName;
    string StorePath => Path.Combine(folder, "store.db");
    bool immutable;

    public void Dispose()
    {
        if (immutable) Chattr("-i", StorePath);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Permission bits do not stop root, the immutable flag does.
    void MakeReadOnly(string path)
    {
        // Windows has no Unix mode bits, so the file attribute does the job there and the rest is
        // skipped.
        if (OperatingSystem.IsWindows()) { File.SetAttributes(path, FileAttributes.ReadOnly); return; }
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        if (Environment.UserName == "root")
        {
            Assert.True(Chattr("+i", path), "chattr +i failed; cannot make a file read-only for root");
            immutable = true;
        }
    }

    /// <summary>
    /// Returns whether chattr succeeded, since not every file system supports the flag; the caller
    /// decides whether failure matters.
    /// </summary>
    static bool Chattr(string flag, string path)
    {
        using var p = Process.Start(new ProcessStartInfo("chattr") { ArgumentList = { flag, path }, UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [Fact]
    public void A_read_only_file_opens_with_its_data_plays_on_in_memory_and_is_left_untouched()
    {
        using (var store = KeyValueStore.Open(StorePath))
        {
            store.SetInt("UserCoin", 120);
            store.SetString("DailyRewardDay", "2024:3:7:2");
        }
        MakeReadOnly(StorePath);
        // The first store has been closed by now, so its data is in the main file and the bytes
        // can serve as the reference for the whole run.
        byte[] before = File.ReadAllBytes(StorePath);
        using var log = new LogCapture(StorePath);

        using (var store = KeyValueStore.Open(StorePath))
        {
            Assert.False(store.IsPersistent);
            Assert.Contains(log.Lines, l => l.Contains("cannot write", StringComparison.Ordinal));
            Assert.Equal(120, store.GetInt("UserCoin", 0));
            Assert.Equal("2024:3:7:2", store.GetString("DailyRewardDay", ""));

            // The write and the delete must take effect for this run, although neither may reach
            // the file.
            store.SetInt("UserCoin", 80);
            Assert.Equal(80, store.GetInt("UserCoin", 0));
            store.DeleteAll();
            Assert.False(store.HasKey("DailyRewardDay"));
        }
        // Compared after the store is disposed, so a write attempted on closing would be caught as
        // well.
        Assert.Equal(before, File.ReadAllBytes(StorePath));
    }

    [Fact]
    public void A_store_that_stops_being_writable_mid_run_keeps_what_it_held_and_plays_on()
    {
        // Only the immutable flag stops writes through files SQLite already has open, and only root may set it.
        if (Environment.UserName != "root" || OperatingSystem.IsWindows()) return;
        using var store = KeyValueStore.Open(StorePath);
        store.SetInt("UserCoin", 30);
        using var log = new LogCapture(StorePath);
        // The open store writes to the write-ahead log first, so protecting the main file alone
        // would not stop it. The log file exists at this point because the store is open and has
        // already written 30.
        Assert.True(Chattr("+i", StorePath + "-wal"));
        MakeReadOnly(StorePath);
        try
        {
            // This is the write that runs into the protected file. It must not be lost in the
            // switch to memory: the read below expects 2, not its default of 3, and the earlier 30
            // must have come along too.
            store.SetInt("HealPowerUps", 2);
            Assert.False(store.IsPersistent);
            Assert.Contains(log.Lines, l => l.Contains("cannot write", StringComparison.Ordinal));
            Assert.Equal(30, store.GetInt("UserCoin", 0));
            Assert.Equal(2, store.GetInt("HealPowerUps", 3));
        }
        finally { Chattr("-i", StorePath + "-wal"); }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_an_empty_store_in_memory()
    {
        // An ordinary file sits where a parent folder is needed, so creating the path fails for
        // root as well, with no permissions involved.
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        string path = Path.Combine(blocker, "lineforce", "store.db");
        using var log = new LogCapture(path);

        using var store = KeyValueStore.Open(path);
        Assert.False(store.IsPersistent);
        Assert.Contains(log.Lines, l => l.Contains("cannot write", StringComparison.Ordinal));
        Assert.Equal(3, store.GetInt("HealPowerUps", 3));
        store.SetInt("HealPowerUps", 2);
        Assert.Equal(2, store.GetInt("HealPowerUps", 3));
    }

    [Fact]
    public void Prefs_go_on_working_over_a_read_only_store()
    {
        using (var store = KeyValueStore.Open(StorePath)) store.SetInt("Sound", 0);
        MakeReadOnly(StorePath);

        using var readOnly = KeyValueStore.Open(StorePath);
        Prefs.Use(readOnly);
        try
        {
            // The stored 0 differs from the default of 1, so this shows that the value came from
            // the read-only file.
            Assert.Equal(0, Prefs.GetInt("Sound", 1));
            Prefs.SetInt("Sound", 1);
            Assert.Equal(1, Prefs.GetInt("Sound", 0));
        }
        finally { Prefs.Use(null); }
    }
}
