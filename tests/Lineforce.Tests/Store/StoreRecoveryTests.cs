/*
 * Checks what opening does with a file that is not a usable store: it is moved aside unchanged and
 * a fresh store takes its place, with SetAsidePath giving the new location. The opposite cases
 * matter as much: a good store with additions, an empty file or a ruined write-ahead log must not
 * be set aside. MakeBadFile builds the damaged files by name, using WriteFullStore where a real
 * store has to be damaged, and the tests then open StorePath and compare bytes, values and log
 * lines.
 */
using Lineforce.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Lineforce.Tests.Store;

public sealed class StoreRecoveryTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lineforce-recover-").FullName;
    string StorePath => Path.Combine(folder, "store.db");

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    // A real store with enough keys to span many pages, closed so that all of it is in the main file.
    void WriteFullStore(int keys = 3000)
    {
        using var store = KeyValueStore.Open(StorePath);
        for (int i = 0; i < keys; i++) store.SetString("key" + i, new string('v', 40) + i);
    }

    /// <summary>
    /// The names here must match those in BadFiles; an unknown one throws, so a misspelt case
    /// cannot pass unnoticed.
    /// </summary>
    void MakeBadFile(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[8192];
                // A fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "text":
                File.WriteAllText(StorePath, "UserCoin=100\nSound=1\n");
                break;
            case "truncated":
                WriteFullStore();
                // Keeps two fifths of the length, so a file of 204,800 bytes would shrink to
                // 81,920. The header and the first pages stay good, and the damage lies in pages
                // that are referred to but no longer there.
                using (var f = new FileStream(StorePath, FileMode.Open)) f.SetLength(f.Length * 2 / 5);
                break;
            case "header only":
                WriteFullStore();
                // An SQLite header is 100 bytes long, so the file still looks like a database at
                // its start but does not hold even one whole page.
                using (var f = new FileStream(StorePath, FileMode.Open)) f.SetLength(100);
                break;
            case "pages overwritten":
                WriteFullStore();
                using (var f = new FileStream(StorePath, FileMode.Open))
                {
                    // Three pages of 4096 bytes, written from offset 4096, replace bytes 4096 to
                    // 16383. The file keeps its length, so a check of the header or the size would
                    // not notice.
                    var junk = new byte[3 * 4096];
                    new Random(3).NextBytes(junk);
                    f.Position = 4096; // keep the header page, ruin the tree below it
                    f.Write(junk);
                }
                break;
            case "foreign database":
                // A sound database with a table of the expected name but other columns, so neither
                // an integrity check nor the table's name is enough to accept it.
                using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE kv (a INTEGER, b TEXT); INSERT INTO kv VALUES (1, 'x');";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "other program's database":
                // A sound database with no kv table at all. It belongs to something else, so it
                // must be moved aside whole, not have a store added to it.
                using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 3);";
                    cmd.ExecuteNonQuery();
                }
                break;
            default: throw new ArgumentException(kind);
        }
    }

    public static TheoryData<string> BadFiles => new()
    {
        "garbage", "text", "truncated", "header only", "pages overwritten", "foreign database", "other program's database",
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_intact_and_a_fresh_store_works(string kind)
    {
        MakeBadFile(kind);
        // Read before the store is opened, because opening moves the file away from this path.
        byte[] original = File.ReadAllBytes(StorePath);
        using var log = new LogCapture(StorePath);

        using (var store = KeyValueStore.Open(StorePath))
        {
            Assert.True(store.IsPersistent);
            Assert.NotNull(store.SetAsidePath);
            // The suffix is eight digits, six digits and, if needed, a number that keeps names
            // apart.
            Assert.Matches(@"\.corrupt-\d{8}-\d{6}(-\d+)?$", store.SetAsidePath);
            Assert.Equal(original, File.ReadAllBytes(store.SetAsidePath!));
            Assert.Contains(log.Lines, l => l.Contains(store.SetAsidePath!, StringComparison.Ordinal) && l.Contains("fresh", StringComparison.Ordinal));

            // Several of the bad files once held key1, and the text file contains UserCoin=100.
            // Finding neither shows that nothing was salvaged from the old file into the fresh
            // store.
            Assert.False(store.HasKey("key1"));
            Assert.Equal(0, store.GetInt("UserCoin", 0));
            store.SetInt("UserCoin", 40);
        }
        // The second opening shows that the replacement is itself a valid store and is not set
        // aside in turn.
        using var again = KeyValueStore.Open(StorePath);
        Assert.Null(again.SetAsidePath);
        Assert.Equal(40, again.GetInt("UserCoin", 0));
    }

    // Another tool (or an older or newer game) may add to a good store; the player's data is still all there.
    [Theory]
    [InlineData("CREATE INDEX kv_kind ON kv (kind)")]
    [InlineData("CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('kept')")]
    [InlineData("CREATE VIEW coins AS SELECT value FROM kv WHERE key = 'UserCoin'")]
    [InlineData("CREATE TRIGGER stamp AFTER INSERT ON kv BEGIN SELECT 1; END")]
    [InlineData("ALTER TABLE kv ADD COLUMN note TEXT")]
    public void A_good_store_with_something_extra_in_it_is_kept(string extra)
    {
        using (var store = KeyValueStore.Open(StorePath)) store.SetInt("UserCoin", 5000);
        // The first store is closed before the extra object is added, and this connection is
        // closed before the next opening, so that opening meets a finished schema.
        using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = extra;
            cmd.ExecuteNonQuery();
        }
        using (var store = KeyValueStore.Open(StorePath))
        {
            Assert.Null(store.SetAsidePath);
            Assert.True(store.IsPersistent);
            Assert.Equal(5000, store.GetInt("UserCoin", 0));
            // Reading is not enough: the added index, trigger or column also takes part in writes.
            // The extra note column allows null, so a row without a note is still accepted.
            store.SetInt("UserCoin", 5100);
        }
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
        using var again = KeyValueStore.Open(StorePath);
        Assert.Equal(5100, again.GetInt("UserCoin", 0));
    }

    // A table of our name whose key is not unique would answer with any one of several rows.
    [Theory]
    [InlineData("CREATE TABLE kv (key TEXT, kind INTEGER, value)")]
    [InlineData("CREATE TABLE kv (key TEXT PRIMARY KEY, kind INTEGER, value, owner TEXT NOT NULL)")]
    public void A_table_of_our_name_that_cannot_hold_a_store_is_moved_aside(string table)
    {
        using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The second table does have a unique key, but its owner column is NOT NULL without a
            // default, so inserting just a key, a kind and a value would fail.
            cmd.CommandText = table;
            cmd.ExecuteNonQuery();
        }
        using var store = KeyValueStore.Open(StorePath);
        Assert.NotNull(store.SetAsidePath);
        store.SetInt("UserCoin", 1);
        Assert.Equal(1, store.GetInt("UserCoin", 0));
    }

    [Fact]
    public void Two_bad_files_in_the_same_second_keep_both()
    {
        MakeBadFile("garbage");
        string first;
        using (var s = KeyValueStore.Open(StorePath)) first = s.SetAsidePath!;
        // The first store is closed by now, and this overwrites the fresh file it left, giving the
        // next opening a second bad file at the same path.
        File.WriteAllText(StorePath, "second bad file");
        using var store = KeyValueStore.Open(StorePath);
        // Within one second both names would carry the same time, so the second needs its extra
        // number or it would replace the first. If the clock ticks over in between, the names
        // differ anyway and the test still holds.
        Assert.NotEqual(first, store.SetAsidePath);
        Assert.True(File.Exists(first));
        Assert.Equal("second bad file", File.ReadAllText(store.SetAsidePath!));
    }

    [Fact]
    public void An_empty_file_is_a_fresh_store_not_a_corrupt_one()
    {
        // SQLite takes a file of zero length for a new, empty database, so there is nothing in it
        // worth setting aside.
        File.WriteAllBytes(StorePath, []);
        using var store = KeyValueStore.Open(StorePath);
        Assert.Null(store.SetAsidePath);
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a", 0));
    }

    [Fact]
    public void A_damaged_write_ahead_log_loses_nothing_that_was_checkpointed()
    {
        WriteFullStore(200);
        var junk = new byte[64 * 1024];
        new Random(5).NextBytes(junk);
        // The store was closed cleanly, so its 200 keys are in the main file before the junk is
        // laid beside it. SQLite checks the log's header and checksums, so random bytes are not
        // replayed into the database.
        File.WriteAllBytes(StorePath + "-wal", junk);

        using var store = KeyValueStore.Open(StorePath);
        Assert.Null(store.SetAsidePath);
        // Numbering starts at 0, so key199 is the last of the 200 keys written and the likeliest
        // to be missing if the end of the data had been lost.
        Assert.Equal(new string('v', 40) + 199, store.GetString("key199", ""));
    }
}
