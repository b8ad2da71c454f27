/*
 * Plays through the replay list in a running menu scene, using simulated mouse, keyboard and pad
 * input. Scene builds the menu over a temporary folder and hands back the panel; the Click and Tap
 * helpers then change the input state and advance frames so that the scene reacts. Results are
 * read from the panel, from the menu and from the disk, where a ".keep" file beside a replay shows
 * that it is marked. Input, toast and language are static state, so tests have to clear or restore
 * them.
 */
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Replay;
using Lineforce.Screens;
using Lineforce.Tests.Match;

namespace Lineforce.Tests.Replay;

/// <summary>The menu's Replays button and the list it opens, driven by the mouse, the keys and the pad.</summary>
[Collection("toast")]
public sealed class ReplaysMenuTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "lineforce-tests", "replays-menu-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    /// <summary>The menu of a real scene with the replays' keys, listing a folder of two files that cannot be played
    /// (listed all the same, so they can be deleted).</summary>
    MatchFixture Scene(out ReplaysPanel panel)
    {
        // Keys, buttons or a message left over from an earlier test would otherwise reach this
        // scene, as both are static.
        Input.Reset();
        Toast.Clear();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "2027-01-04_20-00-00_quick.lfr"), "not a replay");
        File.WriteAllText(Path.Combine(folder, "2027-01-05_20-00-00_quick.lfr"), "not one either");
        var f = new MatchFixture();
        // The library is set before the panel is first opened, so the list reads the test's
        // folder.
        ReplayRecorder.Of(f.Engine).Library = new ReplayLibrary(folder);
        panel = new GameObject("Replay keys").AddComponent<ReplayShortcut>().Panel;
        f.Seconds(2f);
        return f;
    }

    /// <summary>
    /// Takes a point in reference coordinates and converts it to the window's. Press and release
    /// get a frame each, because a state that changes twice between two frames would go unseen.
    /// </summary>
    static void Click(MatchFixture f, System.Numerics.Vector2 at)
    {
        Input.SetPointer(Screen.ReferenceToWindow(at));
        Input.SetMouseButton(0, true);
        f.Frames(1);
        Input.SetMouseButton(0, false);
        f.Frames(1);
    }

    /// <summary>
    /// Aims at the middle of the button's rectangle, so the test follows the button if the layout
    /// moves.
    /// </summary>
    static void Click(MatchFixture f, Button b)
    {
        var (topLeft, size) = b.Widget.ScreenRect;
        Click(f, topLeft + size / 2);
    }

    static void Tap(MatchFixture f, Key key)
    {
        Input.TapKey(key);
        f.Frames(1);
    }

    /// <summary>
    /// The release needs its own frame, or the next tap of the same button would look like one long
    /// press.
    /// </summary>
    static void Tap(MatchFixture f, PadButton b)
    {
        Input.SetPadButton(b, true);
        f.Frames(1);
        Input.SetPadButton(b, false);
        f.Frames(1);
    }

    /// <summary>
    /// The list puts the latest date first, so this is the row selected when it opens.
    /// </summary>
    string Newest => Path.Combine(folder, "2027-01-05_20-00-00_quick.lfr");

    [Fact]
    public void The_mouse_opens_the_list_from_the_menu_keeps_and_deletes_a_replay_and_closes_it()
    {
        using var f = Scene(out var panel);
        var menu = f.Game.menuUI!;
        Click(f, menu.replaysButton!);
        f.Frames(1);
        Assert.True(panel.Open);
        // The click that opened the list pressed none of its buttons (Watch lies under the menu's button).
        Assert.True(File.Exists(Newest));
        Click(f, new System.Numerics.Vector2(540, 630)); // Keep
        Assert.True(File.Exists(Newest + ".keep"));
        // The row was marked a moment ago: the mark protects it from pruning, not from being
        // deleted by hand.
        Click(f, new System.Numerics.Vector2(740, 630)); // Delete
        Assert.False(File.Exists(Newest));
        Assert.Single(Directory.GetFiles(folder, "*.lfr"));
        Click(f, new System.Numerics.Vector2(940, 630)); // Close
        Assert.False(panel.Open);
        Assert.True(menu.outmenu!.ActiveInHierarchy);
    }

    [Fact]
    public void The_keys_reach_the_Replays_button_after_Options_and_before_Versus()
    {
        using var f = Scene(out var panel);
        var menu = f.Game.menuUI!;
        int at = menu.buttons.IndexOf(menu.replaysButton!);
        Assert.Equal(menu.buttons.IndexOf(menu.optionsButton!) + 1, at);
        Assert.Equal(at + 1, menu.buttons.IndexOf(menu.versusButton!));
        // The first arrow only shows the highlight on Play; each further one moves it.
        for (int i = 0; i <= at; i++) Tap(f, Key.Down);
        // The loop pressed Down at + 1 times, the first only to show the highlight, so the focus
        // has moved exactly at places from Play.
        Assert.Equal(at, menu.focus);
        Tap(f, Key.Enter);
        f.Frames(1);
        Assert.True(panel.Open);
        // Down goes from the newest row to the older of the two files, which is why K marks the
        // one of 4 January.
        Tap(f, Key.Down);
        Tap(f, Key.K);
        Assert.True(File.Exists(Path.Combine(folder, "2027-01-04_20-00-00_quick.lfr.keep")));
        Tap(f, Key.Escape);
        Assert.False(panel.Open);
        Assert.False(f.Game.inGameplay);
    }

    [Fact]
    public void The_list_sets_the_menu_aside_and_L_opens_it_only_from_the_bare_menu()
    {
        using var f = Scene(out var panel);
        var menu = f.Game.menuUI!;
        menu.ratePrompt!.SetActive(false); // this visit's question would hold the banner back
        // The banner must be seen first; without that, finding it hidden once the list is open
        // would prove nothing.
        Assert.True(f.RunUntil(() => Lineforce.Services.AdmobIntilization.bannerView is { Visible: true }, 10f), "no banner on the menu");
        Tap(f, Key.L);
        f.Frames(1);
        Assert.True(panel.Open);
        // The banner and the menu's buttons (and with them the day's calendar, which waits for them) step aside.
        Assert.False(Lineforce.Services.AdmobIntilization.bannerView!.Visible);
        Assert.False(menu.outmenu!.ActiveInHierarchy);
        Tap(f, Key.Escape);
        f.Frames(1);
        Assert.False(panel.Open);
        Assert.True(menu.outmenu.ActiveInHierarchy);
        Assert.True(Lineforce.Services.AdmobIntilization.bannerView.Visible);
        // Over the quit question L is not the menu's: nothing opens under it.
        menu.smallButtons!.ExitPanelOpen();
        f.Frames(2);
        Tap(f, Key.L);
        f.Frames(1);
        Assert.False(panel.Open);
    }

    [Fact]
    public void The_list_speaks_the_language_chosen_after_it_was_first_opened_and_names_the_pad_s_buttons()
    {
        using var f = Scene(out var panel);
        // The language is static and outlives the scene, so the finally block sets it back to 0
        // even when an assertion fails.
        try
        {
            panel.Show();
            f.Frames(1);
            // Reads the labels anew at each call and takes only active ones, so text on hidden
            // panels does not count.
            string[] Shown() => [.. f.Engine.FindObjectsOfType<Label>().Where(l => l.GameObject.ActiveInHierarchy).Select(l => l.Text)];
            Assert.Contains(Shown(), t => t.Contains("top delete"));
            panel.Hide();
            // The language changes while the panel is hidden, so Show has to set the texts again
            // and not keep those of the first opening.
            Lineforce.Data.PersistenData.Language = 3;
            panel.Show();
            f.Frames(1);
            var german = Shown();
            Assert.Contains("Ansehen", german);
            Assert.Contains("Schließen", german);
            Assert.Contains(german, t => t.Contains("oberer löschen"));
            // This compares whole label texts, whereas the hint above is searched for a part of
            // its text.
            Assert.DoesNotContain("Watch", german);
        }
        finally { Lineforce.Data.PersistenData.Language = 0; }
    }

    [Fact]
    public void The_mouse_wheel_reaches_the_replays_past_the_tenth_row()
    {
        using var f = Scene(out var panel);
        // These files are written after the two of January but carry earlier dates, so the order
        // expected below comes from the names and not from the time of writing.
        for (int day = 10; day < 20; day++) File.WriteAllText(Path.Combine(folder, $"2026-12-{day}_20-00-00_quick.lfr"), "old");
        panel.Show();
        f.Frames(1);
        // Newest first: the two of January, then December from the 19th down; the eleventh is December the 11th.
        for (int i = 0; i < ReplaysPanel.Rows; i++)
        {
            // Each notch down moves the selection one row. Ten notches from row 0 lead to row 10:
            // rows 0 and 1 are January, row 2 is 19 December, row 10 is the 11th.
            Input.SetMouseWheel(-1);
            f.Frames(1);
        }
        Tap(f, Key.K);
        Assert.True(File.Exists(Path.Combine(folder, "2026-12-11_20-00-00_quick.lfr.keep")));
        Input.SetMouseWheel(1);
        f.Frames(1);
        Tap(f, Key.K);
        Assert.True(File.Exists(Path.Combine(folder, "2026-12-12_20-00-00_quick.lfr.keep")));
    }

    [Fact]
    public void A_file_that_cannot_be_played_says_so_by_its_name_in_the_player_s_language()
    {
        using var f = Scene(out var panel);
        try
        {
            Lineforce.Data.PersistenData.Language = 2;
            panel.Show();
            f.Frames(1);
            // Enter tries to play the selected row. As the file cannot be read, the list stays
            // open and the message gives the name without its folder.
            Tap(f, Key.Enter);
            Assert.True(panel.Open);
            Assert.Equal("2027-01-05_20-00-00_quick.lfr: illisible", Toast.Current);
        }
        finally { Lineforce.Data.PersistenData.Language = 0; }
    }

    [Fact]
    public void The_pad_reaches_the_list_keeps_deletes_and_closes_it()
    {
        using var f = Scene(out var panel);
        var menu = f.Game.menuUI!;
        int at = menu.buttons.IndexOf(menu.replaysButton!);
        // As with the arrow keys, the first press only shows the highlight, so at + 1 presses are
        // needed.
        for (int i = 0; i <= at; i++) Tap(f, PadButton.DPadDown);
        Tap(f, PadButton.South);
        f.Frames(1);
        Assert.True(panel.Open);
        // West marks the selected row and North then deletes that same row, as nothing moves the
        // selection in between.
        Tap(f, PadButton.West);
        Assert.True(File.Exists(Newest + ".keep"));
        Tap(f, PadButton.North);
        Assert.False(File.Exists(Newest));
        Tap(f, PadButton.East);
        Assert.False(panel.Open);
    }
}
