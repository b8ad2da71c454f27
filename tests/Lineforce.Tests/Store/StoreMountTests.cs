/*
 * Runs KeyValueStore on file systems that refuse writes: a 256 KB tmpfs filled up, and a bind
 * mount turned read-only. Mount records each mount point so that Dispose can unmount it before
 * deleting the root folder. The full-disk tests make room by deleting the file Fill wrote, then
 * poll with Until, since the store saves what waited without a call from the test. They confirm
 * the result by reopening the file, while the read-only test compares its bytes.
 */
using Lineforce.Platform.Store;
using Lineforce.Tests.Boot;

namespace Lineforce.Tests.Store;

/// <summary>A store on a real small disk that fills up, and on a real read-only folder.</summary>
public sealed class StoreMountTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("lineforce-mount-").FullName;
    readonly List<string> mounts = new();

    public void Dispose()
    {
        // Unmounting comes before the delete, which would otherwise descend into a file system
        // still mounted there. The newest mount goes first, and -l detaches it even if a file on
        // it is still open.
        foreach (var m in Enumerable.Reverse(mounts)) GameProcess.Tool("umount", "-l", m);
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    string Mount(string name, params string[] args)
    {
        string at = Path.Combine(root, name);
        Directory.CreateDirectory(at);
        // The mount point goes last on the command line. A failed mount stops the test before the
        // path is recorded, so Dispose tries to unmount only what was mounted.
        Assert.True(GameProcess.Tool("mount", [.. args, at]), $"mount {string.Join(' ', args)} failed");
        mounts.Add(at);
        return at;
    }

    // Fills the disk to the last byte.
    static void Fill(string folder)
    {
        using var f = new FileStream(Path.Combine(folder, "fill"), FileMode.Create);
        var block = new byte[4096];
        // The loop has no count to reach: it ends when a full disk makes a write throw
        // IOException.
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
    }

    static bool Until(Func<bool> ok) => SpinWait.SpinUntil(ok, TimeSpan.FromSeconds(15));

    [MountFact]
    public void On_a_disk_that_fills_mid_run_the_changes_wait_and_are_saved_once_there_is_room()
    {
        string disk = Mount("small", "-t", "tmpfs", "-o", "size=256k", "tmpfs");
        string path = Path.Combine(disk, "lineforce.db");
        using (var store = KeyValueStore.Open(path))
        {
            store.SetInt("UserCoin", 100);
            Fill(disk);
            // Enough to need new pages of the log, which the disk no longer has.
            for (int i = 0; i < 200; i++) store.SetString("pad" + i, new string('x', 500));
            store.AddInt("UserCoin", 50);
            // A full disk leaves the store persistent but waiting: reads already give 100 + 50 =
            // 150, although the file cannot take the change yet.
            Assert.True(store.IsPersistent);
            Assert.True(store.IsWaiting);
            Assert.Equal(StoreProblem.DiskFull, store.Problem);
            Assert.Equal(150, store.GetInt("UserCoin"));

            File.Delete(Path.Combine(disk, "fill"));
            Assert.True(Until(() => !store.IsWaiting), "what waited was never saved");
            Assert.Equal(StoreProblem.None, store.Problem);
        }
        using var reopened = KeyValueStore.Open(path);
        Assert.Equal(150, reopened.GetInt("UserCoin"));
        // pad199 is the last key the loop wrote, so the end of what waited was saved too.
        Assert.Equal(new string('x', 500), reopened.GetString("pad199"));
    }

    [MountFact]
    public void On_a_disk_full_from_the_start_the_saved_game_is_read_and_this_runs_changes_saved_once_there_is_room()
    {
        string disk = Mount("full", "-t", "tmpfs", "-o", "size=256k", "tmpfs");
        string path = Path.Combine(disk, "lineforce.db");
        // Saved and closed before the disk fills, so the next open finds a complete file but no
        // room to write.
        using (var first = KeyValueStore.Open(path)) first.SetInt("UserCoin", 4321);
        Fill(disk);
        using (var store = KeyValueStore.Open(path))
        {
            Assert.Equal(4321, store.GetInt("UserCoin"));
            Assert.Equal(StoreProblem.DiskFull, store.Problem);
            // It waits already, before this run has changed a value.
            Assert.True(store.IsWaiting);
            store.AddInt("UserCoin", 9);

            File.Delete(Path.Combine(disk, "fill"));
            // Both conditions matter: the store must be back on its file with nothing left to
            // save, so that reopening finds 4321 + 9 = 4330.
            Assert.True(Until(() => store.IsPersistent && !store.IsWaiting), "the store never went back to its file");
        }
        using var reopened = KeyValueStore.Open(path);
        Assert.Equal(4330, reopened.GetInt("UserCoin"));
    }

    [MountFact]
    public void A_store_in_a_read_only_folder_is_read_whole_and_left_alone()
    {
        string played = Path.Combine(root, "played");
        using (var first = KeyValueStore.Open(Path.Combine(played, "lineforce.db")))
        {
            first.SetInt("UserCoin", 777);
            first.SetInt("privacy", 1);
        }
        // Closed as the game closes it: no index of the write-ahead log is left beside it, and a read-only folder cannot take a new one.
        Assert.False(File.Exists(Path.Combine(played, "lineforce.db-shm")));
        string readOnly = Mount("ro", "--bind", played);
        // The second mount call makes only this view read-only. The folder behind it stays
        // writable, so Dispose can still delete it.
        Assert.True(GameProcess.Tool("mount", "-o", "remount,bind,ro", readOnly));
        byte[] before = File.ReadAllBytes(Path.Combine(readOnly, "lineforce.db"));

        using var store = KeyValueStore.Open(Path.Combine(readOnly, "lineforce.db"));
        Assert.False(store.IsPersistent);
        Assert.Equal(StoreProblem.ReadOnly, store.Problem);
        Assert.Equal(1, store.GetInt("privacy"));
        Assert.Equal(777, store.GetInt("UserCoin"));
        // The write is accepted without an exception, yet the file must stay equal, byte for byte,
        // to the copy taken before the open.
        store.SetInt("UserCoin", 1);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(readOnly, "lineforce.db")));
    }
}
