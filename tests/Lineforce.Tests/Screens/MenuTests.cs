/*
 * Plays the real main menu with simulated mouse and keys and checks what the player would then
 * see. Scene clears the shared input and toast state and stores a level before the game is built;
 * Click and Tap each feed an input and run the frames that let the game notice it. The buttons
 * slide in when the menu appears, so tests that click first let a few seconds pass, while the
 * entrance tests measure that slide itself. ToastWatch listens to the log to tell which toasts a
 * test caused.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;
using Lineforce.Screens;
using Lineforce.Tests.Match;

namespace Lineforce.Tests.Menu;

/// <summary>The toasts shown from this test's thread: the toast queue is shared, and other tests toast too.</summary>
sealed class ToastWatch : IDisposable
{
    /// <summary>
    /// Taken when the watch is created, so create it on the thread that runs the frames; toasts
    /// logged from other threads are ignored.
    /// </summary>
    readonly int thread = Environment.CurrentManagedThreadId;
    public readonly List<string> Shown = new();

    /// <summary>
    /// The event is static, so a watch that is not disposed would go on collecting lines after its
    /// test.
    /// </summary>
    public ToastWatch() => Lineforce.Platform.Log.Written += Heard;

    void Heard(string line)
    {
        const string mark = "toast: ";
        int at = line.IndexOf(mark, StringComparison.Ordinal);
        // Keeps what follows the mark: a line ending in "toast: Hello" adds "Hello". Lines without
        // the mark give -1 and are skipped.
        if (Environment.CurrentManagedThreadId == thread && at >= 0) Shown.Add(line[(at + mark.Length)..].TrimEnd());
    }

    public void Dispose() => Lineforce.Platform.Log.Written -= Heard;
}

/// <summary>The menu of the real main scene, driven by the mouse and the keyboard as a player would.</summary>
[Collection("toast")]
public class MenuTests
{
    static MatchFixture Scene(int level = 0)
    {
        // Input and toasts are static and outlive a fixture, so leftovers of an earlier test must
        // go before the new scene runs its first frame.
        Input.Reset();
        Toast.Clear();
        // The level is written while the store is being prepared, because the game reads it as it
        // starts.
        return new MatchFixture(prepareStore: _ => Prefs.SetInt(QuickplayMode.LevelKey, level));
    }

    /// <summary>A left click on the middle of the button, a frame down and a frame up.</summary>
    static void Click(MatchFixture f, Button b)
    {
        // The rectangle is in reference units while the pointer is in window pixels, hence the
        // conversion.
        var (topLeft, size) = b.Widget.ScreenRect;
        Input.SetPointer(Screen.ReferenceToWindow(topLeft + size / 2));
        Input.SetMouseButton(0, true);
        // Press and release need a frame each; set both within one frame and the game would only
        // see the button up.
        f.Frames(1);
        Input.SetMouseButton(0, false);
        f.Frames(1);
    }

    static void Tap(MatchFixture f, Key key)
    {
        Input.TapKey(key);
        f.Frames(1);
    }

    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(4, "Level 5")]
    public void The_caption_shows_the_stored_level_counted_from_one(int stored, string caption)
    {
        using var f = Scene(stored);
        Assert.Equal(caption, f.Game.lbLevelOutMenu!.Text);
        // Stored levels count from zero: 4 reads "Level 5", and raising it to 5 must read "Level
        // 6". LoadMenu is what refreshes the caption.
        f.Game.gameSession.Level = stored + 1;
        f.Game.LoadMenu(false);
        Assert.Equal("Level " + (stored + 2), f.Game.lbLevelOutMenu.Text);
    }

    [Fact]
    public void Clicking_play_hides_the_menu_and_its_fight_and_starts_a_match()
    {
        using var f = Scene();
        using var toasts = new ToastWatch();
        var g = f.Game;
        var fx = g.visualEffect!;
        // Gives the buttons time to arrive, since they take no clicks while still moving.
        f.Seconds(2f);
        Assert.True(fx.IsDemoSceneShown);
        Click(f, g.menuUI!.playButton!);
        Assert.True(g.inGameplay);
        Assert.False(g.menuUI.GameObject.ActiveInHierarchy);
        Assert.True(g.ingameUI!.GameObject.ActiveInHierarchy);
        Assert.False(fx.IsDemoSceneShown);
        Assert.All(g.players, p => Assert.True(p.IsAlive()));
        Assert.NotNull(g.playingMap);
        // Frozen with colliders off, so nothing of the hidden fight touches the match.
        Assert.All(fx.demoPlayers, p =>
        {
            Assert.True(p.freeze);
            Assert.All(p.rigidbodies, rb => Assert.True(rb.IsKinematic));
            // A body without a collider counts as switched off.
            Assert.All(p.rigidbodies, rb => Assert.False(rb.GetComponent<Collider>()?.Enabled ?? false));
        });
        // Play must start the match directly, without a toast on the way.
        Assert.Empty(toasts.Shown);
    }

    [Theory]
    [InlineData(Key.Space, 0)]
    [InlineData(Key.Enter, 0)]  // the highlight starts on play
    [InlineData(Key.Enter, 1)]  // moved to the shop: Enter presses that instead
    public void The_keyboard_plays_or_presses_the_highlighted_button(Key key, int downs)
    {
        using var f = Scene();
        using var toasts = new ToastWatch();
        var ui = f.Game.menuUI!;
        f.Seconds(2f);
        // The first arrow only shows the highlight; each further one moves it.
        for (int i = 0; i < downs + (downs > 0 ? 1 : 0); i++) Tap(f, Key.Down);
        // For one step down two taps were sent: the first shows the highlight on button 0, the
        // second moves it to 1. With no steps nothing was tapped and the focus is still 0.
        Assert.Equal(downs, ui.focus);
        Tap(f, key);
        bool playing = downs == 0;
        Assert.Equal(playing, f.Game.inGameplay);
        // Either the match starts or the shop opens, never both.
        Assert.Equal(!playing, ui.shopItem!.IsOpen);
        Assert.Empty(toasts.Shown);
    }

    [Theory]
    [InlineData(Key.LeftAlt)]
    [InlineData(Key.RightAlt)]
    public void Alt_Enter_is_taken_by_the_window_and_does_not_also_play(Key alt)
    {
        using var f = Scene();
        f.Seconds(2f);
        Input.SetKey(alt, true);
        Input.SetKey(Key.Enter, true);
        // Stands for the window claiming Alt+Enter before the game runs a frame. The call takes
        // the Enter press away, so the frames that follow must not see it.
        Assert.True(Input.TakeCombination(Key.Enter, Key.LeftAlt, Key.RightAlt));
        f.Frames(3);
        Assert.False(f.Game.inGameplay);
        // Alt is let go first while Enter stays down, the order in which a held Enter could be
        // mistaken for a fresh press.
        Input.SetKey(alt, false);
        f.Frames(1);
        Assert.False(f.Game.inGameplay); // the Enter still held was never pressed for the game
        Input.SetKey(Key.Enter, false);
        f.Frames(1);
        // Enter alone plays, and a combination without Alt is no shortcut.
        Input.SetKey(Key.Enter, true);
        Assert.False(Input.TakeCombination(Key.Enter, Key.LeftAlt, Key.RightAlt));
        f.Frames(1);
        Input.SetKey(Key.Enter, false);
        Assert.True(f.Game.inGameplay);
    }

    [Fact]
    public void The_highlight_wraps_round_both_ways()
    {
        using var f = Scene();
        var ui = f.Game.menuUI!;
        // Tab only brings up the highlight on button 0, so Up then wraps to the last button and
        // Right wraps forward to 0 again.
        Tap(f, Key.Tab);
        Tap(f, Key.Up);
        Assert.Equal(ui.buttons.Count - 1, ui.focus);
        Tap(f, Key.Right);
        Assert.Equal(0, ui.focus);
    }

    [Fact]
    public void Every_button_without_its_panel_says_coming_soon_and_keeps_the_menu()
    {
        using var f = Scene();
        var g = f.Game;
        var ui = g.menuUI!;
        f.Seconds(2f);
        // Every panel is in the game now: take them away to see the menu cope without them.
        (ui.shopItem, ui.options, ui.achievements) = (null, null, null);
        // Collected after the panels are set to null; the buttons themselves remain and must fall
        // back to the toast.
        Button[] soon = [ui.shopButton!, ui.optionsButton!, ui.missionsButton!];
        foreach (var b in soon)
        {
            // A new watch for each button, so the pattern below can demand exactly one toast from
            // that click.
            using var toasts = new ToastWatch();
            Click(f, b);
            Assert.True(toasts.Shown is [MenuUI.ComingSoon], b.Name);
            Assert.True(ui.outmenu!.ActiveInHierarchy, b.Name);
            Assert.False(g.inGameplay, b.Name);
        }
        Toast.Clear();
    }

    [Fact]
    public void Buttons_still_on_their_way_in_take_no_clicks_but_the_keys_already_play()
    {
        using var f = Scene();
        using var toasts = new ToastWatch();
        var g = f.Game;
        // No time is allowed to pass first, so the buttons are still at the start of their
        // entrance.
        Click(f, g.menuUI!.shopButton!);
        Click(f, g.menuUI.playButton!);
        Assert.Empty(toasts.Shown);
        Assert.False(g.inGameplay);
        Tap(f, Key.Space);
        Assert.True(g.inGameplay);
    }

    [Fact]
    public void Closing_any_panel_brings_the_menu_buttons_back()
    {
        using var f = Scene();
        var g = f.Game;
        var outmenu = g.menuUI!.outmenu!;
        // Hides the menu's buttons by another route than opening a panel, so only the panel's Hide
        // below can bring them back.
        g.shopcoin!.MainMenuHandleHide();
        Assert.False(outmenu.ActiveSelf);
        // A plain GameUI made on the spot, with no link to the menu, shows that the behaviour
        // belongs to the base class and not to one particular panel.
        var panel = new GameObject("Some panel").AddComponent<GameUI>();
        panel.Show();
        panel.Hide();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.True(outmenu.ActiveSelf);
    }

    /// <summary>Real seconds from the call to when each button tween starts moving, and to the play button's pop.</summary>
    static (float[] buttons, float play) Entrance(MatchFixture f, bool start)
    {
        var g = f.Game;
        var tweens = g.MenuButtonTween;
        // NaN marks a tween that has not started. Each slot is filled once, at the first frame its
        // tween is seen playing, so later frames cannot overwrite it.
        var began = new float[tweens.Length];
        Array.Fill(began, float.NaN);
        float play = float.NaN, t = 0;
        g.ShowMenuButtons(start);
        // Ends when the play button pops, or after 200 frames; a tween that never started leaves
        // NaN, which fails the range checks of the caller.
        for (int i = 0; i < 200 && float.IsNaN(play); i++)
        {
            f.Frames(1);
            // Time is counted per frame run, not taken from the game clock, which stands still
            // while the game is paused.
            t += SceneFixture.Frame60;
            for (int k = 0; k < tweens.Length; k++)
                if (float.IsNaN(began[k]) && tweens[k].IsPlaying) began[k] = t;
            if (g.PlayButtonTween!.IsPlaying) play = t;
        }
        return (began, play);
    }

    [Theory]
    [InlineData(true, 1.1f)]
    [InlineData(false, 0.1f)]
    public void The_buttons_rise_one_by_one_in_real_seconds_while_the_game_is_paused(bool start, float first)
    {
        using var f = Scene();
        var g = f.Game;
        // The first entrance must be over, or the places recorded next would be halfway positions.
        f.Seconds(3f);
        var rest = g.MenuButtonTween.Select(tw => Widget.Of(tw.GameObject).Position).ToArray();
        g.PauseGame();
        Assert.Equal(0f, Time.TimeScale);
        var (buttons, play) = Entrance(f, start);
        // Starts are 0.1 seconds apart: with a first start at 1.1, button 2 is due at 1.3 and must
        // be seen between 1.28 and 1.335. The uneven margin allows for the frame in which the
        // start is noticed.
        for (int k = 0; k < buttons.Length; k++)
            Assert.InRange(buttons[k], first + 0.1f * k - 0.02f, first + 0.1f * k + 0.035f);
        // The play button pops one step after the last button, as if it were next in the row.
        Assert.InRange(play, first + 0.1f * buttons.Length - 0.02f, first + 0.1f * buttons.Length + 0.035f);
        // Each starts 200 below where it rests and ends there half a second later.
        for (int k = 0; k < buttons.Length; k++)
        {
            Assert.Equal(rest[k] + new Vector2(0, 200), g.MenuButtonTween[k].From);
            Assert.Equal(rest[k], g.MenuButtonTween[k].To);
        }
        // The last button started about 0.1 seconds before the pop, so 0.6 more seconds see every
        // half-second rise finished.
        f.Seconds(0.6f);
        for (int k = 0; k < buttons.Length; k++) Assert.Equal(rest[k], Widget.Of(g.MenuButtonTween[k].GameObject).Position);
        Assert.Equal(Vector3.One, g.PlayButtonTween!.Transform.LocalScale);
    }

    [Fact]
    public void An_entrance_cut_short_by_another_starts_from_the_rest_positions()
    {
        using var f = Scene();
        var g = f.Game;
        f.Seconds(3f);
        var rest = g.MenuButtonTween.Select(tw => Widget.Of(tw.GameObject).Position).ToArray();
        g.ShowMenuButtons(false);
        // At 0.3 seconds the first buttons are on their way. If the second call took their present
        // positions as rest, they would end up too low.
        f.Seconds(0.3f);
        g.ShowMenuButtons(false);
        f.Seconds(1.5f);
        Assert.Equal(rest, g.MenuButtonTween.Select(tw => Widget.Of(tw.GameObject).Position));
    }
}
