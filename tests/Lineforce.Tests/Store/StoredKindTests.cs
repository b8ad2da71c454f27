/*
 * Puts rows into the file with plain SQL, past the store, and checks what KeyValueStore makes of
 * them when asked for an int, a float or a text. Put writes over its own connection after
 * TempStore has opened the store, so a read has to find a row that arrived later. A value that
 * converts without loss is returned; otherwise the caller gets its default, and for an int the log
 * says why.
 */
using Lineforce.Data;
using Lineforce.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Lineforce.Tests.Store;

/// <summary>A value put in the file as another kind (by hand, or by another tool) reads as itself when it converts exactly.</summary>
public sealed class StoredKindTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so each case starts with a fresh store and no
    /// warning logged yet.
    /// </summary>
    readonly TempStore temp = new();
    KeyValueStore Store => temp.Store;

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// sqlValue is pasted in as an SQL literal, so its form decides what is stored: '5000' in
    /// quotes is text, 5000.0 a real number, x'..' a blob. The kind is written separately and may
    /// disagree with it, as in the case (0, "'5000'").
    /// </summary>
    void Put(string key, int kind, string sqlValue)
    {
        using var raw = new SqliteConnection($"Data Source={temp.Path};Pooling=False");
        raw.Open();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = $"INSERT OR REPLACE INTO kv (key, kind, value) VALUES ('{key}', {kind}, {sqlValue})";
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Spaces around the number and a zero fraction lose nothing, so ' 5000 ' and '5000.0' both
    /// read as 5000.
    /// </summary>
    [Theory]
    [InlineData(0, "'5000'", 5000)]
    [InlineData(2, "'5000'", 5000)]
    [InlineData(2, "'-12'", -12)]
    [InlineData(1, "5000.0", 5000)]
    [InlineData(2, "'5000.0'", 5000)]
    [InlineData(2, "' 5000 '", 5000)]
    [InlineData(2, "'2147483647'", int.MaxValue)]
    public void An_int_stored_as_text_or_a_whole_float_reads_as_that_int(int kind, string sqlValue, int expected)
    {
        Put("UserCoin", kind, sqlValue);
        Assert.Equal(expected, Store.GetInt("UserCoin", 0));
        Assert.Equal(Math.Max(0, expected), PersistenData.Coin); // the balance never reads below 0
    }

    /// <summary>
    /// 16777216 is 2 to the power 24; up to there a float holds each whole number exactly.
    /// </summary>
    [Theory]
    [InlineData(0, "3", 3f)]
    [InlineData(2, "'2.5'", 2.5f)]
    [InlineData(2, "'-0.25'", -0.25f)]
    [InlineData(0, "16777216", 16777216f)]
    public void A_float_stored_as_an_int_or_text_reads_as_that_float(int kind, string sqlValue, float expected)
    {
        Put("TimeShowAd", kind, sqlValue);
        Assert.Equal(expected, Store.GetFloat("TimeShowAd", 60f));
    }

    [Theory]
    [InlineData(0, "42", "42")]
    [InlineData(0, "-7", "-7")]
    [InlineData(1, "2.5", "2.5")]
    public void A_text_stored_as_a_number_reads_as_its_decimal_text(int kind, string sqlValue, string expected)
    {
        Put("MissionDay", kind, sqlValue);
        Assert.Equal(expected, Store.GetString("MissionDay", "1:1:1970"));
    }

    /// <summary>
    /// These fail for different reasons: 5000.5 has a fraction, '5 000' a space inside, and
    /// 99999999999 and 1e300 lie beyond int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("'5000.5'")]
    [InlineData("'5 000'")]
    [InlineData("'abc'")]
    [InlineData("''")]
    [InlineData("'99999999999'")]
    [InlineData("1e300")]
    [InlineData("'NaN'")]
    [InlineData("x'35303030'")]
    public void What_does_not_convert_exactly_reads_as_the_default_and_is_logged_once(string sqlValue)
    {
        Put("UserCoin", 0, sqlValue);
        // The warning's own words: a parallel test without a store logs lines that name UserCoin too.
        using var log = new LogCapture("store: UserCoin holds", thisThreadOnly: true);
        // The first read logs the warning, so the capture must already be open. The second returns
        // the default again but adds no line.
        Assert.Equal(0, Store.GetInt("UserCoin", 0));
        Assert.Equal(0, Store.GetInt("UserCoin", 0));
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// The wording follows the value, whether it is an integer, a real or text: -3e12 is whole but
    /// too small for an int, while 5000.5 is within range but has a fraction.
    /// </summary>
    [Theory]
    [InlineData(0, "9999999999", "out of range for a whole number")]
    [InlineData(2, "'99999999999'", "out of range for a whole number")]
    [InlineData(1, "-3e12", "out of range for a whole number")]
    [InlineData(2, "'5000.5'", "not a whole number")]
    [InlineData(2, "'abc'", "not a whole number")]
    public void The_warning_tells_a_number_too_large_from_one_that_is_no_whole_number(int kind, string sqlValue, string says)
    {
        Put("UserCoin", kind, sqlValue);
        using var log = new LogCapture("store: UserCoin holds", thisThreadOnly: true);
        Assert.Equal(0, Store.GetInt("UserCoin", 0));
        Assert.Contains(says, Assert.Single(log.Lines));
    }

    [Theory]
    [InlineData(0, "16777217")]   // no float holds it
    [InlineData(2, "'1e39'")]     // beyond the largest float
    [InlineData(2, "'fast'")]
    public void A_float_that_does_not_convert_exactly_reads_as_the_default(int kind, string sqlValue)
    {
        Put("TimeShowAd", kind, sqlValue);
        Assert.Equal(60f, Store.GetFloat("TimeShowAd", 60f));
    }

    [Fact]
    public void A_balance_stored_as_text_is_paid_onto_not_replaced()
    {
        Put("UserCoin", 2, "'5000'");
        // The += reads the balance, then writes the sum. If the text '5000' read as the default 0,
        // this would save 120 and lose the player's coins.
        PersistenData.Coin += 120;
        // Reopening makes the value come from the file: 5000 + 120 = 5120.
        Assert.Equal(5120, temp.Reopen().GetInt("UserCoin", 0));
    }
}
