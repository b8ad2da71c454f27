/*
 * Checks that the quick play's key bindings reach every place that uses them: the fight, the
 * captions on the pads, the store and the controls page. InPlay starts a match and waits until the
 * player can move, while tests that need only bindings or the menu build a MatchFixture directly.
 * Keys and PadOf reach into the live scene, and Tap and Click feed the static Input and then run
 * frames, since input has an effect only when a frame is stepped. Bindings go in through TryBind,
 * which returns null on success and a reason on refusal, and persistence is tested by building a
 * second fixture on the same store file.
 */
using System.Numerics;
using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;
using Lineforce.Tests.Match;

namespace Lineforce.Tests.Ingame;

/// <summary>The quick play's keys as bindings: rebound in the real scene, kept in the store file, shown on the pads.</summary>
public class QuickPlayKeysTests
{
    /// <summary>
    /// The store action seeds values before the scene is built. A storeFile from an earlier fixture
    /// carries that fixture's saved keys over.
    /// </summary>
    static MatchFixture InPlay(string? storeFile = null, Action<KeyValueStore>? store = null)
    {
        // Input is static, so keys or buttons left down by an earlier test would otherwise leak
        // into this match.
        Input.Reset();
        var f = new MatchFixture(prepareStore: store, storeFile: storeFile);
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        // Runs frames until the player can be controlled, for at most 4 seconds. Keys sent earlier
        // could be ignored and make a movement test fail for the wrong reason.
        Assert.True(f.RunUntil(() => f.Game.playerController!.canControl, 4f));
        return f;
    }

    static QuickPlayKeys Keys(MatchFixture f) => f.Game.ingameUI!.boundKeys!.keys;

    /// <summary>
    /// Inactive pads are searched too, so a pad can be read while the menu is showing and no match
    /// has been loaded.
    /// </summary>
    static Button PadOf(MatchFixture f, string name) =>
        f.Game.ingameUI!.panelInplay!.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.GameObject.Name == name);

    /// <summary>The key names under a pad.</summary>
    static string CaptionOf(Button pad) => pad.Transform.GetChild(2).GameObject.GetComponent<Label>()!.Text;

    static void Tap(MatchFixture f, Key key)
    {
        Input.TapKey(key);
        f.Frames(1);
    }

    static void Click(MatchFixture f, Widget w)
    {
        // Aims at the widget's centre, converted from reference to window coordinates. Press and
        // release each get their own frame, so the scene sees the button go down and then up.
        var (topLeft, size) = w.ScreenRect;
        Input.SetPointer(Screen.ReferenceToWindow(topLeft + size / 2));
        Input.SetMouseButton(0, true);
        f.Frames(1);
        Input.SetMouseButton(0, false);
        f.Frames(1);
    }

    [Fact]
    public void The_defaults_are_the_keys_the_pads_have_always_shown()
    {
        using var f = InPlay();
        Assert.Equal("A  ←", CaptionOf(PadOf(f, "Run left")));
        Assert.Equal("D  →", CaptionOf(PadOf(f, "Run right")));
        Assert.Equal("W  Space  ↑", CaptionOf(PadOf(f, "Jump")));
        Assert.Equal("J  K", CaptionOf(PadOf(f, "Attack")));
        // The order matters: a key's index here is the slot number that TryBind, KeyOf and
        // StoreKey take, so Space is slot 1 of Jump.
        Assert.Equal([Key.W, Key.Space, Key.Up], PadOf(f, "Jump").Keys);
        Assert.Equal([Key.Digit2], PadOf(f, "Power-up 2").Keys);
    }

    [Fact]
    public void A_rebound_key_acts_in_the_fight_and_the_old_one_does_not()
    {
        // Two heals are stocked so that a press which works shows up as the count going from 2 to
        // 1.
        using var f = InPlay(store: s => s.SetInt("HealPowerUps", 2));
        var (keys, c) = (Keys(f), f.Game.playerController!);
        // Only slot 0 changes, from D to L. The arrow in slot 1 stays, hence the caption "L  →"
        // further down.
        Assert.Null(keys.TryBind(QuickAction.Right, 0, Key.L));
        Assert.Null(keys.TryBind(QuickAction.Heal, 0, Key.H));

        // The old key is held, not tapped, because movement is read while a key is down. It is let
        // go before L is tried so the two cannot be confused.
        Input.SetKey(Key.D, true);
        f.Frames(1);
        Assert.Equal(0f, c.valueOfMovement);
        Input.SetKey(Key.D, false);
        Input.SetKey(Key.L, true);
        f.Frames(1);
        Assert.Equal(1f, c.valueOfMovement);
        Input.SetKey(Key.L, false);
        f.Frames(1);
        Assert.Equal(0f, c.valueOfMovement);
        Assert.Equal("L  →", CaptionOf(PadOf(f, "Run right")));

        // The old heal key must use nothing up, so the count is still 2 before H is pressed.
        Tap(f, Key.Digit1);
        Assert.Equal(2, PersistenData.HealPowerUps);
        Tap(f, Key.H);
        Assert.Equal(1, PersistenData.HealPowerUps);
        Assert.Equal("H", PadOf(f, "Power-up 1").Transform.GetChild(5).GameObject.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(QuickAction.Attack, 0, Key.Left, "taken by Quick play: Run left")]
    [InlineData(QuickAction.Jump, 0, Key.Up, "taken by Quick play: Jump")]
    [InlineData(QuickAction.Backpack, 1, Key.Digit3, "taken by Quick play: Freeze")]
    [InlineData(QuickAction.Jump, 0, Key.Escape, "kept for the menus")]
    [InlineData(QuickAction.Jump, 0, Key.Enter, "kept for the menus")]
    public void A_key_another_quick_play_action_has_is_refused_and_nothing_changes(QuickAction action, int slot, Key key, string reason)
    {
        using var f = new MatchFixture();
        var keys = Keys(f);
        // The binding is read before the attempt, so the test needs no table of defaults. The Jump
        // and Up case shows that a key is refused even when the same action holds it, here in slot
        // 2.
        var before = keys.KeyOf(action, slot);
        Assert.Contains(reason, keys.TryBind(action, slot, key));
        Assert.Equal(before, keys.KeyOf(action, slot));
        // A refusal must not write to the store either, or the clashing key would come back at the
        // next start.
        Assert.False(Prefs.HasKey(QuickPlayKeys.StoreKey(action, slot)));
    }

    [Fact]
    public void Versus_keys_do_not_clash_with_the_quick_play_ones()
    {
        // The two are never played at once: F can attack in versus and still be taken for the quick play.
        using var f = new MatchFixture();
        // J and K fill slots 0 and 1 of Attack, so slot 2 is a free one and no default is
        // replaced.
        Assert.Null(Keys(f).TryBind(QuickAction.Attack, 2, Key.F));
    }

    [Fact]
    public void The_keys_survive_a_restart_and_defaults_bring_the_originals_back()
    {
        string file;
        using (var f = new MatchFixture())
        {
            // The path is kept because the fixture is disposed before the next one opens the same
            // file.
            file = f.StoreFile;
            Assert.Null(Keys(f).TryBind(QuickAction.Jump, 2, Key.Y));
            Assert.Null(Keys(f).TryBind(QuickAction.Backpack, 1, Key.N));
        }
        // A full match this time, so that the loaded keys are checked on the pads as well as in
        // the bindings.
        using (var f = InPlay(storeFile: file))
        {
            Assert.Equal([Key.W, Key.Space, Key.Y], PadOf(f, "Jump").Keys);
            Assert.Equal(Key.N, Keys(f).KeyOf(QuickAction.Backpack, 1));
            Assert.Equal("W  Space  Y", CaptionOf(PadOf(f, "Jump")));
            Keys(f).RestoreDefaults();
            Assert.Equal("W  Space  ↑", CaptionOf(PadOf(f, "Jump")));
        }
        // A third start shows that the restored defaults were kept too: Y and N must not return
        // from the file.
        using (var f = new MatchFixture(storeFile: file))
        {
            Assert.Equal([Key.W, Key.Space, Key.Up], Keys(f).KeysOf(QuickAction.Jump));
            Assert.Equal([Key.B], Keys(f).KeysOf(QuickAction.Backpack));
        }
    }

    [Theory]
    [InlineData("Banana")]
    [InlineData("7")]
    [InlineData("Escape")]
    public void A_stored_name_that_does_not_parse_reads_as_the_default(string stored)
    {
        // "Escape" does name a key, but one kept for the menus, so it is dropped like the unknown
        // "Banana" and the bare number "7".
        using var f = new MatchFixture(prepareStore: s => s.SetString(QuickPlayKeys.StoreKey(QuickAction.Jump, 0), stored));
        Assert.Equal(Key.W, Keys(f).KeyOf(QuickAction.Jump, 0));
    }

    [Fact]
    public void A_stored_set_that_clashes_goes_back_to_the_defaults_whole()
    {
        using var f = new MatchFixture(prepareStore: s =>
        {
            // H for Heal clashes with nothing by itself. It is there to show that the whole set is
            // dropped: Heal ends with Digit1 alone, although only the A on Jump collides, with Run
            // left.
            s.SetString(QuickPlayKeys.StoreKey(QuickAction.Heal, 1), "H");
            s.SetString(QuickPlayKeys.StoreKey(QuickAction.Jump, 0), "A");
        });
        Assert.Equal([Key.W, Key.Space, Key.Up], Keys(f).KeysOf(QuickAction.Jump));
        Assert.Equal([Key.A, Key.Left], Keys(f).KeysOf(QuickAction.Left));
        Assert.Equal([Key.Digit1], Keys(f).KeysOf(QuickAction.Heal));
    }

    [Fact]
    public void The_options_open_the_controls_on_the_quick_play_page_and_a_key_is_changed_there()
    {
        Input.Reset();
        using var f = new MatchFixture();
        f.Seconds(3f); // the menu's buttons have come in
        Click(f, f.Game.menuUI!.optionsButton!.Widget);
        var o = f.Game.menuUI.options!;
        // By keyboard: up from the first row reaches the Controls button, the last.
        Tap(f, Key.Up);
        Tap(f, Key.Enter);
        var ui = o.controls!;
        Assert.True(ui.IsOpen && ui.QuickPage);

        Click(f, ui.quickCells[(int)QuickAction.Jump, 0].Widget);
        Assert.Equal((QuickAction.Jump, 0), ui.quickListening);
        Tap(f, Key.Digit1);
        Assert.Contains("taken by Quick play: Heal", ui.message!.Text);
        Tap(f, Key.I);
        Assert.Null(ui.quickListening);
        Assert.Equal(Key.I, Keys(f).KeyOf(QuickAction.Jump, 0));
        Assert.Equal("I", ui.quickCells[(int)QuickAction.Jump, 0].GetComponentInChildren<Label>()!.Text);
        Assert.Equal("I  Space  ↑", CaptionOf(PadOf(f, "Jump")));

        // With nothing listening, D is the page's shortcut for restoring the defaults. Pressed
        // during listening it would be taken as a key to bind.
        Tap(f, Key.D);
        Assert.Equal(Key.W, Keys(f).KeyOf(QuickAction.Jump, 0));
        // Defaults on this page leave the versus devices alone.
        Assert.Null(ui.bindings.TryBindKey(Lineforce.Versus.ControlDevice.KeyboardLeft, Lineforce.Versus.ControlAction.Jump, Key.Space));
        // The same shortcut is pressed again, now with a changed versus key in place, which has to
        // survive it.
        Tap(f, Key.D);
        Assert.Equal(Key.Space, ui.bindings.KeyOf(Lineforce.Versus.ControlDevice.KeyboardLeft, Lineforce.Versus.ControlAction.Jump));

        // Esc closes the controls only; the options stay until the next Esc.
        Tap(f, Key.Escape);
        Assert.False(ui.IsOpen);
        Assert.True(o.GameObject.ActiveInHierarchy);
        Tap(f, Key.Escape);
        Assert.False(o.GameObject.ActiveInHierarchy);
    }
}
