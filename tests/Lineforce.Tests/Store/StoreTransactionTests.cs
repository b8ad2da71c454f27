/*
 * Checks how KeyValueStore groups and saves changes, by comparing what an open store returns with
 * what InFile reads over a separate read-only connection. That second view tells a change the
 * store merely holds from one that is committed. The cases cover two stores adding to one key, the
 * limits of AddInt, transactions that nest, throw or meet a lock, and the coin balance
 * PersistenData keeps on top. Each test has its own folder, since xUnit creates a new instance for
 * each one.
 */
using Lineforce.Data;
using Lineforce.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Lineforce.Tests.Store;

/// <summary>Changes that belong together are saved together, and two writers on one file lose no update.</summary>
public sealed class StoreTransactionTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lineforce-tx-").FullName;
    string StorePath => Path.Combine(folder, "store.db");

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Null means that the key has no row, or that its value is not stored as an integer.
    /// </summary>
    static long? InFile(string path, string key) => StoreFile.Read(path, key);

    [Fact]
    public void Two_stores_adding_to_one_key_at_once_lose_no_update()
    {
        using (var setup = KeyValueStore.Open(StorePath)) setup.SetInt("UserCoin", 1000);
        const int Adds = 150;
        var writers = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            // Each thread has its own store object, so the two meet only in the file. An add based
            // on a stale read would overwrite the other's and change the total.
            using var store = KeyValueStore.Open(StorePath);
            for (int i = 0; i < Adds; i++) store.AddInt("UserCoin", w == 0 ? 3 : -1, floor: 0);
        })).ToList();
        writers.ForEach(t => t.Start());
        writers.ForEach(t => t.Join());
        // 1000 + 450 - 150 = 1300. The balance cannot fall below 850 on the way, so the floor of 0
        // never alters the sum.
        Assert.Equal(1000 + Adds * 3 - Adds, InFile(StorePath, "UserCoin"));
    }

    /// <summary>
    /// The start is raised to the floor, the delta added, and the sum held between the floor and
    /// int.MaxValue. From -40, adding 10 gives 10 with a floor of 0, but -30 with a floor of
    /// int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(100, -500, 0, 0)]                        // never below the floor
    [InlineData(int.MaxValue - 5, 100, 0, int.MaxValue)] // saturates at the top
    [InlineData(-40, 10, int.MinValue, -30)]
    [InlineData(-40, 10, 0, 10)]                         // a value below the floor counts as the floor
    public void An_add_saturates_and_keeps_its_floor(int start, int delta, int floor, int expected)
    {
        using var store = KeyValueStore.Open(StorePath);
        store.SetInt("n", start);
        Assert.Equal(expected, store.AddInt("n", delta, floor: floor));
        Assert.Equal(expected, store.GetInt("n"));
    }

    [Fact]
    public void A_transaction_shows_nothing_in_the_file_until_all_of_it_is_written()
    {
        using var store = KeyValueStore.Open(StorePath);
        store.SetInt("UserCoin", 500);
        long? coinsMidway = null, levelMidway = null;
        store.Transaction(() =>
        {
            store.AddInt("UserCoin", -200);
            store.Transaction(() => store.SetInt("Weapon3", 0)); // a nested one joins
            // Read after the nested transaction has ended but inside the outer one: the inner end
            // must not commit, so the file still has 500 coins and no Weapon3 row.
            coinsMidway = InFile(StorePath, "UserCoin");
            levelMidway = InFile(StorePath, "Weapon3");
            Assert.Equal(300, store.GetInt("UserCoin")); // the body reads its own writes
        });
        Assert.Equal((500L, (long?)null), (coinsMidway!.Value, levelMidway));
        Assert.Equal((300L, 0L), (InFile(StorePath, "UserCoin")!.Value, InFile(StorePath, "Weapon3")!.Value));
    }

    [Fact]
    public void A_transaction_whose_body_throws_keeps_what_it_wrote_and_passes_the_error_on()
    {
        using var store = KeyValueStore.Open(StorePath);
        // An exception does not roll back: what the body wrote before it is saved. Callers cannot
        // throw to undo a change.
        Assert.Throws<InvalidOperationException>(() => store.Transaction(() =>
        {
            store.SetInt("a", 1);
            throw new InvalidOperationException("boom");
        }));
        Assert.Equal(1L, InFile(StorePath, "a"));
        store.SetInt("b", 2); // and the store goes on
        Assert.Equal(2L, InFile(StorePath, "b"));
    }

    [Fact]
    public void A_transaction_met_by_another_programs_lock_keeps_all_of_it_waiting_and_saves_it_together()
    {
        using var store = KeyValueStore.Open(StorePath, TimeSpan.FromMilliseconds(50));
        store.SetInt("UserCoin", 500);
        // Without pooling, Dispose really closes the connection, which ends its open transaction
        // and releases the lock.
        var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE"; cmd.ExecuteNonQuery(); }
        store.Transaction(() =>
        {
            store.AddInt("UserCoin", -200);
            store.SetInt("Weapon3", 0);
        });
        Assert.True(store.IsWaiting);
        // The default of -1 tells a stored 0 from a missing Weapon3.
        Assert.Equal((300, 0), (store.GetInt("UserCoin"), store.GetInt("Weapon3", -1)));
        other.Dispose();
        Assert.True(store.TrySave());
        Assert.Equal((300L, 0L), (InFile(StorePath, "UserCoin")!.Value, InFile(StorePath, "Weapon3")!.Value));
    }

    [Fact]
    public void Adding_coins_raises_the_change_and_starts_a_negative_balance_from_zero()
    {
        using var temp = new TempStore();
        var seen = new List<int>();
        // The event is static, so the handler must come off in the finally block or it would
        // outlive this test. The second seen.Add there equals this one, having the same target and
        // method.
        PersistenData.OnCoinChange += seen.Add;
        try
        {
            Prefs.SetInt(StoreKeys.UserCoin, -50);
            using var log = new LogCapture("coin balance is -50", thisThreadOnly: true);
            Assert.Equal(0, PersistenData.Coin);
            Assert.Single(log.Lines);
            Assert.Equal(10, PersistenData.AddCoins(10));
            Assert.Equal(0, PersistenData.AddCoins(-25));
            // The event carries the new balance: 0 + 10 = 10, then 10 - 25 held at 0. The direct
            // Prefs write of -50 raised nothing.
            Assert.Equal([10, 0], seen);
        }
        finally { PersistenData.OnCoinChange -= seen.Add; }
    }
}
