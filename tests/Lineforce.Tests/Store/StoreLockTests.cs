/*
 * Covers a store whose file is write-locked by someone else: changes are held in memory, reads see
 * them, and TrySave or Dispose carries them to the file when the lock is gone. HoldLock plays the
 * other program with a separate connection, and Stored opens a fresh store to look at what the
 * file really holds. The order of locking, writing, releasing and saving is the point of these
 * tests, so statements should not be moved across a lock's release.
 */
using Lineforce.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Lineforce.Tests.Store;

/// <summary>Another program holds the store's file locked for a while: nothing written meanwhile may be lost.</summary>
public sealed class StoreLockTests : IDisposable
{
    // Short, so a test does not sit out the game's several seconds; the lock itself is held until released.
    static readonly TimeSpan Wait = TimeSpan.FromMilliseconds(50);

    readonly string folder = Directory.CreateTempSubdirectory("lineforce-lock-").FullName;
    string StorePath => Path.Combine(folder, "store.db");

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A second connection that takes the write lock, as another process would, until disposed.</summary>
    SqliteConnection HoldLock()
    {
        var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        using var cmd = other.CreateCommand();
        // The transaction is never committed; it exists for its lock. Disposing the connection
        // rolls it back and frees the file, and with pooling off the connection is not kept open
        // behind the scenes. With a write-ahead log, SQLite still lets other connections read
        // during such a transaction.
        cmd.CommandText = "BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();
        return other;
    }

    /// <summary>
    /// Reads through a new store, because the store under test would answer from the changes it is
    /// still holding. A missing key gives -1, which no test here writes.
    /// </summary>
    int Stored(string key)
    {
        using var store = KeyValueStore.Open(StorePath);
        return store.GetInt(key, -1);
    }

    [Fact]
    public void A_write_while_another_program_holds_the_lock_is_kept_and_saved_once_it_lets_go()
    {
        using (var first = KeyValueStore.Open(StorePath)) first.SetInt("UserCoin", 100);
        using var store = KeyValueStore.Open(StorePath, Wait);
        using var log = new LogCapture(StorePath);
        // Taken before the lock so that the change of state can be noticed by comparing numbers.
        int version = store.StatusVersion;
        var locker = HoldLock();

        // The second addition has to build on the first while neither is in the file: 100 + 2379 =
        // 2479, then 2479 + 21 = 2500. Reading the file's old 100 again would give 121.
        store.SetInt("UserCoin", store.GetInt("UserCoin", 0) + 2379);
        store.SetInt("UserCoin", store.GetInt("UserCoin", 0) + 21);
        Assert.Equal(2500, store.GetInt("UserCoin", 0));
        Assert.True(store.IsWaiting);
        // Waiting for a lock is not the same as being unable to write: the store still counts as
        // persistent, because its changes are due to reach the file.
        Assert.True(store.IsPersistent);
        Assert.Equal(StoreProblem.Locked, store.Problem);
        Assert.NotEqual(version, store.StatusVersion);
        Assert.False(store.TrySave());
        Assert.Contains(log.Lines, l => l.Contains("locked", StringComparison.Ordinal));

        locker.Dispose();
        Assert.True(store.TrySave());
        Assert.False(store.IsWaiting);
        Assert.Equal(StoreProblem.None, store.Problem);
        Assert.Equal(2500, Stored("UserCoin"));
        store.SetInt("UserCoin", 2600); // straight to the file again
        Assert.Equal(2600, Stored("UserCoin"));
    }

    [Fact]
    public void Deletes_while_locked_keep_their_order_with_the_writes()
    {
        using (var first = KeyValueStore.Open(StorePath))
        {
            first.SetInt("a", 1);
            first.SetInt("b", 2);
            first.SetString("c", "x");
        }
        using var store = KeyValueStore.Open(StorePath, Wait);
        using (HoldLock())
        {
            // The order decides the result: a is deleted, then everything, then b is set to 3.
            // Saving the DeleteAll after the last write would lose b, and leaving it out would
            // bring c back.
            store.DeleteKey("a");
            Assert.False(store.HasKey("a"));
            store.DeleteAll();
            store.SetInt("b", 3);
            Assert.False(store.HasKey("c"));
            Assert.Equal(3, store.GetInt("b", 0));
        }
        Assert.True(store.TrySave());
        using var reopened = KeyValueStore.Open(StorePath);
        Assert.False(reopened.HasKey("a") || reopened.HasKey("c"));
        Assert.Equal(3, reopened.GetInt("b", 0));
    }

    [Fact]
    public void Closing_saves_what_waited_and_a_lock_that_outlives_the_run_is_logged_not_thrown()
    {
        var store = KeyValueStore.Open(StorePath, Wait);
        var locker = HoldLock();
        store.SetInt("UserCoin", 70);
        locker.Dispose();
        // No TrySave comes before this, so the waiting 70 can reach the file through Dispose
        // alone.
        store.Dispose();
        Assert.Equal(70, Stored("UserCoin"));

        store = KeyValueStore.Open(StorePath, Wait);
        using var log = new LogCapture(StorePath);
        using (HoldLock())
        {
            store.SetInt("UserCoin", 80);
            // The store is closed while the lock is still held, so 80 cannot be saved. Dispose
            // must log that and return, and the file keeps the earlier 70.
            store.Dispose();
        }
        Assert.Contains(log.Lines, l => l.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Equal(70, Stored("UserCoin"));
    }

    [Fact]
    public void A_store_locked_when_the_game_starts_opens_with_its_values_and_saves_once_free()
    {
        using (var first = KeyValueStore.Open(StorePath)) first.SetInt("UserCoin", 500);
        var locker = HoldLock();
        // The lock is already held when the store opens, and the last committed 500 must still be
        // read, not mistaken for an empty or damaged store.
        using var store = KeyValueStore.Open(StorePath, Wait);
        Assert.True(store.IsPersistent);
        Assert.Equal(500, store.GetInt("UserCoin", 0));
        store.SetInt("UserCoin", 650);
        Assert.True(store.IsWaiting);
        locker.Dispose();
        Assert.True(store.TrySave());
        Assert.Equal(650, Stored("UserCoin"));
    }

    [Fact]
    public void Prefs_writes_under_a_lock_never_throw()
    {
        using var store = KeyValueStore.Open(StorePath, Wait);
        Prefs.Use(store);
        try
        {
            using (HoldLock())
            {
                // The game's own data class is used here, and its coin value lands under the key
                // "UserCoin", as the final check of the file shows.
                Lineforce.Data.PersistenData.Coin = 2379;
                Lineforce.Data.PersistenData.SaveRewardProgress(2);
                Prefs.SetFloat("TimeShowAd", 30f);
                Assert.Equal(2379, Lineforce.Data.PersistenData.Coin);
            }
            Assert.True(store.TrySave());
        }
        finally { Prefs.Use(null); }
        Assert.Equal(2379, Stored("UserCoin"));
    }
}
