/*
 * Checks the ordinary contract of the key-value store: values come back exactly, keys match
 * exactly, deletes last, and a value that does not convert gives the caller's default. TempStore
 * supplies a store on a file of its own for each test, and its Reopen is used to read values back
 * as a restarted game would. One test goes round the store and writes rows with raw SQL, so that
 * it can plant values the store's own setters would not produce.
 */
using Lineforce.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Lineforce.Tests.Store;

public sealed class KeyValueStoreTests : IDisposable
{
    readonly TempStore temp = new();
    KeyValueStore Store => temp.Store;

    public void Dispose() => temp.Dispose();

    public static TheoryData<int> Ints => new() { 0, 1, -1, int.MaxValue, int.MinValue, 123456789 };

    /// <summary>
    /// Covers values that ordinary equality or a detour through text could blur: negative zero, the
    /// smallest subnormal, a fraction with no exact binary form, both infinities and NaN.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 1.5f, -2.25f, float.MaxValue, float.MinValue, float.Epsilon, 1f / 3f,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    /// <summary>
    /// Covers text that careless SQL quoting, a C-style string end at the nul character, or a
    /// length limit would damage.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "", " ", "2024:3:7:2", "-1:-1:-1", "naïve ☃ 日本", "quote ' and \"", "line\nbreak", "nul\0inside",
        new string('☃', 200), new string('x', 100_000),
    };

    [Theory, MemberData(nameof(Ints))]
    public void Int_survives_a_restart(int value)
    {
        Store.SetInt("k", value);
        // The default of 7 is not among the tested values, so a lost write cannot pass for a
        // stored one. The float and text tests choose their defaults the same way.
        Assert.Equal(value, Store.GetInt("k", 7));
        Assert.Equal(value, temp.Reopen().GetInt("k", 7));
    }

    [Theory, MemberData(nameof(Floats))]
    public void Float_survives_a_restart_bit_for_bit(float value)
    {
        Store.SetFloat("k", value);
        // Bits are compared because float equality treats 0f and -0f as the same number, although
        // their bits are 0x00000000 and 0x80000000.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Store.GetFloat("k", 7f)));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(temp.Reopen().GetFloat("k", 7f)));
    }

    [Theory, MemberData(nameof(Texts))]
    public void Text_survives_a_restart(string value)
    {
        Store.SetString("k", value);
        Assert.Equal(value, Store.GetString("k", "default"));
        Assert.Equal(value, temp.Reopen().GetString("k", "default"));
    }

    [Fact]
    public void Missing_key_returns_the_callers_default_for_every_kind()
    {
        Assert.Equal(-5, Store.GetInt("absent", -5));
        Assert.Equal(2.5f, Store.GetFloat("absent", 2.5f));
        Assert.Equal("dflt", Store.GetString("absent", "dflt"));
        Assert.False(Store.HasKey("absent"));
    }

    [Fact]
    public void The_last_write_decides_the_kind_and_other_kinds_read_only_what_converts_exactly()
    {
        // An int converts to both other kinds without loss, so 5 reads as 5f and as "5".
        Store.SetInt("a", 5);
        Assert.Equal(5f, Store.GetFloat("a", -1f));
        Assert.Equal("5", Store.GetString("a", "none"));

        // The text replaces the int under the same key. "5.5" is an exact float but not a whole
        // number, so GetInt must give its default and must not round to 5 or 6.
        Store.SetString("a", "5.5");
        Assert.Equal(-1, Store.GetInt("a", -1));
        Assert.Equal(5.5f, Store.GetFloat("a", -1f));
        Assert.Equal("5.5", Store.GetString("a", "none"));
        Assert.True(Store.HasKey("a"));

        // Text that is no number at all falls back to the default for both numeric kinds.
        Store.SetString("a", "five");
        Assert.Equal(-1, Store.GetInt("a", -1));
        Assert.Equal(-1f, Store.GetFloat("a", -1f));
    }

    [Fact]
    public void Keys_are_exact_text()
    {
        // These keys differ in letter case or a trailing space alone, so a collation that folds
        // case or trims spaces would merge them and a later write would overwrite an earlier one.
        Store.SetInt("Weapon1", 1);
        Store.SetInt("weapon1", 2);
        Store.SetInt("Weapon1 ", 3);
        Assert.Equal(1, Store.GetInt("Weapon1", 0));
        Assert.Equal(2, Store.GetInt("weapon1", 0));
        Assert.Equal(3, Store.GetInt("Weapon1 ", 0));
        Assert.Equal(0, Store.GetInt("Weapon10", 0));

        string longKey = new string('ß', 300);
        Store.SetInt(longKey, 4);
        Assert.Equal(4, Store.GetInt(longKey, 0));
        // The first 299 of the 300 characters must count as another key; a match here would mean
        // long keys are cut or compared by prefix.
        Assert.Equal(0, Store.GetInt(longKey[..299], 0));
    }

    [Fact]
    public void Nothing_is_cached_a_second_store_on_the_file_sees_every_write_at_once()
    {
        // Both stores stay open on one file, and writes go in both directions, so a value
        // remembered by either side would show up as a stale read.
        using var other = KeyValueStore.Open(temp.Path);
        Store.SetInt("coins", 10);
        Assert.Equal(10, other.GetInt("coins", 0));
        other.SetInt("coins", 11);
        Assert.Equal(11, Store.GetInt("coins", 0));
        other.DeleteAll();
        Assert.False(Store.HasKey("coins"));
    }

    [Fact]
    public void Delete_all_empties_the_store_for_good_and_it_stays_usable()
    {
        Store.SetInt("i", 1);
        Store.SetFloat("f", 1f);
        Store.SetString("s", "x");
        Store.DeleteAll();
        Assert.False(Store.HasKey("i") || Store.HasKey("f") || Store.HasKey("s"));

        Store.SetInt("after", 2);
        // Reopening shows that the delete reached the file and that the write made after it was
        // not swept away with the older keys.
        var reopened = temp.Reopen();
        Assert.False(reopened.HasKey("i"));
        Assert.Equal(2, reopened.GetInt("after", 0));
        Assert.True(reopened.IsPersistent);
    }

    [Fact]
    public void Delete_key_removes_only_that_key()
    {
        Store.SetInt("a", 1);
        Store.SetInt("b", 2);
        Store.DeleteKey("a");
        Assert.False(Store.HasKey("a"));
        Assert.Equal(2, Store.GetInt("b", 0));
    }

    // Values put in the file by something else than the store that do not convert read as the caller's default.
    [Theory]
    [InlineData(0, "'abc'")]
    [InlineData(0, "1.5")]
    [InlineData(0, "4294967296")]
    [InlineData(0, "NULL")]
    [InlineData(0, "x'00ff'")]
    [InlineData(1, "'1.5x'")]
    [InlineData(2, "x'00ff'")]
    [InlineData(2, "NULL")]
    public void A_value_of_the_wrong_storage_type_reads_as_the_default(int kind, string sqlValue)
    {
        // Pooling is off so that disposing the connection really closes the file, before the store
        // under test reads the row.
        using (var raw = new SqliteConnection($"Data Source={temp.Path};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            // The kind column claims one type while the value holds another. For example,
            // 4294967296 is 2 to the power 32, too large for an int; cutting it to 32 bits would
            // give 0, where the test demands the default of -7.
            cmd.CommandText = $"INSERT OR REPLACE INTO kv (key, kind, value) VALUES ('k', {kind}, {sqlValue})";
            cmd.ExecuteNonQuery();
        }
        // The planted kind picks the getter, so the row is read as the type it claims to be: 0 as
        // int, 1 as float, and 2 as text.
        switch (kind)
        {
            case 0: Assert.Equal(-7, Store.GetInt("k", -7)); break;
            case 1: Assert.Equal(-7f, Store.GetFloat("k", -7f)); break;
            default: Assert.Equal("dflt", Store.GetString("k", "dflt")); break;
        }
    }

    [Fact]
    public void Opening_creates_missing_folders()
    {
        string deep = Path.Combine(temp.Folder, "a", "b", "c", "store.db");
        using var store = KeyValueStore.Open(deep);
        store.SetInt("x", 1);
        Assert.True(store.IsPersistent);
        Assert.True(File.Exists(deep));
    }
}
