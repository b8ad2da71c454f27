/*
 * Checks which store the static Prefs calls reach: the one set with Prefs.Use on the calling
 * thread, else the one set with Prefs.UseGlobal, else none. TempStore opens a real store file and
 * makes it current for the thread that constructs it, until its Dispose clears that again. A test
 * that sets the process-wide store puts it back to null.
 */
using Lineforce.Platform.Store;

namespace Lineforce.Tests.Store;

// The process-wide store is shared state, so everything touching it lives in this one class (run in sequence).
public sealed class PrefsTests
{
    [Fact]
    public void Each_thread_sees_its_own_store()
    {
        using var a = new TempStore();
        int otherThreadRead = 0;
        var other = new Thread(() =>
        {
            // Built inside the thread body, because TempStore calls Prefs.Use on whichever thread
            // runs its constructor.
            using var b = new TempStore();
            Prefs.SetInt("UserCoin", 2);
            otherThreadRead = Prefs.GetInt("UserCoin", 0);
        });
        Prefs.SetInt("UserCoin", 1);
        other.Start();
        other.Join();

        Assert.Equal(2, otherThreadRead);
        Assert.Equal(1, Prefs.GetInt("UserCoin", 0));
        Assert.Equal(1, a.Store.GetInt("UserCoin", 0));
    }

    [Fact]
    public void A_thread_without_a_store_of_its_own_uses_the_process_wide_one()
    {
        using var global = new TempStore();
        // TempStore has just made itself this thread's store; without clearing that, the reads
        // below would not reach the process-wide one.
        Prefs.Use(null);
        Prefs.UseGlobal(global.Store);
        try
        {
            var other = new Thread(() => Prefs.SetString("MissionDay", "7:3:2021"));
            other.Start();
            other.Join();
            Assert.Equal("7:3:2021", Prefs.GetString("MissionDay", "1:1:1970"));
            Assert.Same(global.Store, Prefs.Current);
        }
        finally { Prefs.UseGlobal(null); }
    }

    [Fact]
    public void Without_any_store_reads_give_defaults_and_writes_are_dropped()
    {
        Prefs.Use(null);
        Prefs.UseGlobal(null);
        using var log = new LogCapture("no store is open", thisThreadOnly: true);

        Prefs.SetInt("UserCoin", 50);
        Prefs.SetFloat("TimeShowAd", 5f);
        Prefs.SetString("MissionDay", "x");
        Prefs.DeleteAll();

        Assert.Equal(7, Prefs.GetInt("UserCoin", 7));
        Assert.Equal(60f, Prefs.GetFloat("TimeShowAd", 60f));
        Assert.Equal("1:1:1970", Prefs.GetString("MissionDay", "1:1:1970"));
        Assert.False(Prefs.HasKey("UserCoin"));
        // Eight calls ran without a store, and together they may log the notice once at most.
        Assert.True(log.Lines.Count <= 1, string.Join("\n", log.Lines));
    }
}
