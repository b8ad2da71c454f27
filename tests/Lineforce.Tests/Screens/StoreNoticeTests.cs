/*
 * Runs the menu scene against save files in four states: good, unreadable, impossible to create,
 * and locked during play. For each it compares the toasts raised with the state and text of the
 * StoreNotice panel. Scene clears the static Input and Toast state and then builds a MatchFixture
 * on the given path, so the condition of the disk must be prepared before it is called. The shared
 * "toast" collection keeps these tests from running in parallel with others that use the same
 * static toasts.
 */
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Screens;
using Lineforce.Tests.Match;
using Microsoft.Data.Sqlite;

namespace Lineforce.Tests.Menu;

/// <summary>The menu tells the player when their saved game was put aside or is not being saved.</summary>
[Collection("toast")]
public sealed class StoreNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no save file or set-aside copy carries over
    /// from one test to the next.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("lineforce-notice-").FullName;

    public void Dispose()
    {
        // A file still held open makes the delete throw; swallowing that keeps leftover temp files
        // from failing a finished test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    static StoreNotice Notice(MatchFixture f) => f.Engine.FindObjectOfType<StoreNotice>()!;

    static MatchFixture Scene(string storeFile)
    {
        Input.Reset();
        Toast.Clear();
        return new MatchFixture(storeFile: storeFile);
    }

    [Fact]
    public void A_fresh_good_store_shows_no_notice()
    {
        // The watch is made before the scene so that a toast raised while the fixture starts is
        // also recorded.
        using var toasts = new ToastWatch();
        using var f = Scene(Path.Combine(folder, "lineforce.db"));
        f.Frames(2);
        Assert.False(Notice(f).panel!.ActiveInHierarchy);
        Assert.Empty(toasts.Shown);
    }

    [Fact]
    public void A_save_put_aside_at_start_is_told_on_the_menu_with_where_it_was_kept()
    {
        string file = Path.Combine(folder, "lineforce.db");
        // Plain text has no SQLite header, so the open fails and the file is kept under a name
        // beginning "lineforce.db.corrupt-", which the search below must find exactly once.
        File.WriteAllText(file, "not a database");
        using var toasts = new ToastWatch();
        using var f = Scene(file);
        f.Frames(2);
        Assert.Equal([StoreNotice.SaveSetAside], toasts.Shown);
        var notice = Notice(f);
        string aside = Assert.Single(Directory.GetFiles(folder, "lineforce.db.corrupt-*"));
        Assert.True(notice.panel!.ActiveInHierarchy);
        Assert.Contains("could not be read", notice.text!.Text);
        Assert.Contains(aside, notice.text.Text);
        // In full: the notice lies clear of the banner, every button of the menu and the loadout under the fight, and its
        // text (the path included) fits inside it.
        static bool Overlap((System.Numerics.Vector2 at, System.Numerics.Vector2 size) a, (System.Numerics.Vector2 at, System.Numerics.Vector2 size) b) =>
            a.at.X < b.at.X + b.size.X && b.at.X < a.at.X + a.size.X && a.at.Y < b.at.Y + b.size.Y && b.at.Y < a.at.Y + a.size.Y;
        var rect = notice.panel.GetComponent<Lineforce.Platform.UI.Widget>()!.ScreenRect;
        Assert.False(Overlap(rect, Lineforce.Services.AdmobIntilization.bannerView!.Rect), "under the banner");
        foreach (var b in f.Game.menuUI!.outmenu!.GetComponentsInChildren<Lineforce.Platform.UI.Button>())
            Assert.False(Overlap(rect, b.Widget.ScreenRect), $"over {b.GameObject.Name}");
        var strip = f.Engine.FindObjectOfType<LoadoutStrip>();
        if (strip != null) Assert.False(Overlap(rect, strip.GetComponent<Lineforce.Platform.UI.Widget>()!.ScreenRect), "over the loadout");
        var (_, at, extent) = notice.text.DrawnText(new Lineforce.Tests.UI.ShippedFontMeasure().Canvas);
        Assert.True(at.Y >= rect.TopLeft.Y && at.Y + extent.Y <= rect.TopLeft.Y + rect.Size.Y, $"text {at} {extent} in {rect}");

        // Not over a match.
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        f.Frames(2);
        Assert.False(notice.panel.ActiveInHierarchy);
    }

    [Fact]
    public void A_session_that_cannot_be_saved_says_so_and_why()
    {
        // A regular file stands where a parent directory is needed, so the data folder cannot be
        // created whatever the user's permissions are.
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        using var toasts = new ToastWatch();
        using var f = Scene(Path.Combine(blocker, "lineforce", "lineforce.db"));
        f.Frames(2);
        Assert.Equal([StoreNotice.NotSaving], toasts.Shown);
        var notice = Notice(f);
        Assert.True(notice.panel!.ActiveInHierarchy);
        Assert.Contains("not being saved", notice.text!.Text);
        Assert.Contains(Path.Combine(blocker, "lineforce"), notice.text.Text);
    }

    [Fact]
    public void A_lock_taken_while_playing_is_told_at_once_and_its_end_too()
    {
        string file = Path.Combine(folder, "lineforce.db");
        using var f = Scene(file);
        // Prefs is switched to a second store on the same file whose short 50 ms wait lets a write
        // against the lock give up quickly instead of stalling the test.
        using var store = KeyValueStore.Open(file, TimeSpan.FromMilliseconds(50));
        Prefs.Use(store);
        using var toasts = new ToastWatch();
        f.Frames(2);
        var notice = Notice(f);

        // Without pooling, Dispose really closes the connection, and that ends the open
        // transaction and frees the lock.
        var locker = new SqliteConnection($"Data Source={file};Pooling=False");
        locker.Open();
        using (var begin = locker.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE"; begin.ExecuteNonQuery(); }
        PersistenData.Coin = 2379;
        f.Frames(1);
        Assert.Contains(StoreNotice.SavingPaused, toasts.Shown);
        Assert.True(notice.panel!.ActiveInHierarchy);
        Assert.Contains("cannot be saved right now", notice.text!.Text);
        // The failed write loses nothing in the session: the new value is still read back while
        // the file is locked.
        Assert.Equal(2379, PersistenData.Coin);

        locker.Dispose();
        // The lock's end alone does not write the value; this save does, and the next frame lets
        // the notice react.
        Assert.True(store.TrySave());
        f.Frames(1);
        Assert.Contains(StoreNotice.SavingResumed, toasts.Shown);
        Assert.False(notice.panel.ActiveInHierarchy);
        Prefs.Use(null);
        // A separate store reads from disk, so finding 2379 proves that the value reached the file
        // and not just memory.
        using var reopened = KeyValueStore.Open(file);
        Assert.Equal(2379, reopened.GetInt("UserCoin", 0));
    }
}
