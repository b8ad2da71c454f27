/*
 * Checks which keys and pad buttons each local device answers to, which rebinds are refused, and
 * what the store keeps of them. Most tests open a scene through VersusKit, take the bindings from
 * its director, then drive Input and step frames before asking DeviceReader or the bindings for
 * the result. Input is static state shared by the tests, so those that hold a key down reset it
 * when done, and VersusKit.Scene resets it at the start. The tests of stored values write to Prefs
 * first and then load a second ControlBindings that has to read them.
 */
using Lineforce.Platform.Device;
using Lineforce.Platform.Store;
using Lineforce.Tests.Match;
using Lineforce.Versus;

namespace Lineforce.Tests.Versus;

public class BindingTests
{
    static VersusSettings Settings() => VersusSettings.Load();

    [Fact]
    public void The_keyboard_halves_never_read_each_others_keys()
    {
        using var f = VersusKit.Scene();
        var b = f.Director().bindings;
        foreach (var (mine, theirs) in new[] { (ControlDevice.KeyboardLeft, ControlDevice.KeyboardRight), (ControlDevice.KeyboardRight, ControlDevice.KeyboardLeft) })
            foreach (var a in ControlDevices.Actions)
            {
                // Only one key may be down at a time: left-half keys still held from the first
                // pass would read as held by the other side in the second.
                Input.Reset();
                Input.SetKey(b.KeyOf(mine, a), true);
                f.Frames(1);
                Assert.True(DeviceReader.Held(b, mine, a), $"{mine} {a}");
                // The other half is asked for all its actions, not just the same one, because a
                // shared key could sit under a different action there.
                foreach (var other in ControlDevices.Actions) Assert.False(DeviceReader.Held(b, theirs, other), $"{mine} {a} reached {theirs} {other}");
            }
        Input.Reset();
    }

    [Fact]
    public void Holding_the_left_halfs_run_key_moves_its_fighter_only()
    {
        using var f = VersusKit.Scene();
        var d = f.Fight(3, VersusKit.Human(ControlDevice.KeyboardLeft), VersusKit.Human(ControlDevice.KeyboardRight));
        var (p1, p2) = (d.fighters[0]!, d.fighters[1]!);
        // Let them settle on their feet first.
        f.Seconds(0.5f);
        // The start is measured only now, so that movement while landing after the spawn does not
        // count as running.
        float z1 = p1.mainRig!.Position.Z, z2 = p2.mainRig!.Position.Z;
        // The key is looked up instead of written out, so the test follows the binding if the
        // default changes.
        Input.SetKey(d.bindings.KeyOf(ControlDevice.KeyboardLeft, ControlAction.Right), true);
        f.Seconds(1f);
        Input.Reset();
        // Screen right is world −z.
        Assert.True(z1 - p1.mainRig.Position.Z > 1.5f, $"P1 ran {z1 - p1.mainRig.Position.Z:0.00}");
        // Half a unit leaves room for a standing body to sway, well under the 1.5 a running one
        // must cover in the same second.
        Assert.True(MathF.Abs(p2.mainRig.Position.Z - z2) < 0.5f, $"P2 moved {p2.mainRig.Position.Z - z2:0.00}");
    }

    [Fact]
    public void A_rebound_key_acts_and_the_old_one_does_not()
    {
        using var f = VersusKit.Scene();
        var b = f.Director().bindings;
        // Null means the key was accepted; a refusal comes back as the text to show.
        Assert.Null(b.TryBindKey(ControlDevice.KeyboardLeft, ControlAction.Jump, Key.Space));
        Input.SetKey(Key.W, true);
        f.Frames(1);
        Assert.False(DeviceReader.Held(b, ControlDevice.KeyboardLeft, ControlAction.Jump));
        // W is still down here, but it was just shown to do nothing, so the jump can only come
        // from Space.
        Input.SetKey(Key.Space, true);
        f.Frames(1);
        Assert.True(DeviceReader.Held(b, ControlDevice.KeyboardLeft, ControlAction.Jump));
        Input.Reset();
    }

    /// <summary>
    /// The rows take a key from the other half, one from the same half, and the two menu keys. In
    /// the first, K for the left half's jump is refused with "Keyboard right: Attack", and the jump
    /// stays on the key it had.
    /// </summary>
    [Theory]
    [InlineData(ControlDevice.KeyboardLeft, ControlAction.Jump, Key.K, "Keyboard right: Attack")]
    [InlineData(ControlDevice.KeyboardRight, ControlAction.Drop, Key.A, "Keyboard left: Run left")]
    [InlineData(ControlDevice.KeyboardLeft, ControlAction.Jump, Key.D, "Keyboard left: Run right")]
    [InlineData(ControlDevice.KeyboardLeft, ControlAction.Attack, Key.Escape, "kept for the menus")]
    [InlineData(ControlDevice.KeyboardRight, ControlAction.Attack, Key.Enter, "kept for the menus")]
    public void A_key_in_use_is_refused_with_its_owner_and_nothing_changes(ControlDevice d, ControlAction a, Key key, string reason)
    {
        using var f = VersusKit.Scene();
        var b = f.Director().bindings;
        var before = b.KeyOf(d, a);
        var why = b.TryBindKey(d, a, key);
        Assert.NotNull(why);
        Assert.Contains(reason, why);
        Assert.Equal(before, b.KeyOf(d, a));
        // A refusal must not reach the store either, or the refused key would come up at the next
        // load.
        Assert.False(Prefs.HasKey(ControlBindings.StoreKey(d, a)));
    }

    [Fact]
    public void Gamepads_clash_only_with_themselves()
    {
        using var f = VersusKit.Scene();
        var b = f.Director().bindings;
        // West is refused because pad 1 already attacks with it, and the text names the pad and
        // the action.
        Assert.Contains("Gamepad 1: Attack", b.TryBindPad(ControlDevice.Pad1, ControlAction.Jump, PadButton.West));
        Assert.Null(b.TryBindPad(ControlDevice.Pad1, ControlAction.Jump, PadButton.North));
        // Pad 2 keeps its own set: North is free there too, and pad 1's jump does not make pad 2 jump.
        Assert.Equal(PadButton.South, b.PadOf(ControlDevice.Pad2, ControlAction.Jump));
        // Pad 1 has just taken North for its jump, yet pad 2 may still use it: a clash is looked
        // for within one pad only.
        Assert.Null(b.TryBindPad(ControlDevice.Pad2, ControlAction.Drop, PadButton.North));
        Assert.NotNull(b.TryBindPad(ControlDevice.Pad1, ControlAction.Drop, PadButton.Start));
    }

    [Fact]
    public void Bindings_survive_a_restart_and_defaults_bring_the_originals_back()
    {
        string file;
        // Each block is one run of the game: its scene is disposed before the next one opens on
        // the same store file.
        using (var f = VersusKit.Scene())
        {
            file = f.StoreFile;
            var b = f.Director().bindings;
            Assert.Null(b.TryBindKey(ControlDevice.KeyboardRight, ControlAction.Attack, Key.RightControl));
            Assert.Null(b.TryBindPad(ControlDevice.Pad3, ControlAction.Jump, PadButton.North));
        }
        using (var f = VersusKit.Scene(storeFile: file))
        {
            var b = f.Director().bindings;
            Assert.Equal(Key.RightControl, b.KeyOf(ControlDevice.KeyboardRight, ControlAction.Attack));
            Assert.Equal(PadButton.North, b.PadOf(ControlDevice.Pad3, ControlAction.Jump));
            // The defaults are restored in this run but checked in the next, which proves they
            // were stored and not only set in memory.
            b.RestoreDefaults();
        }
        using (var f = VersusKit.Scene(storeFile: file))
        {
            var b = f.Director().bindings;
            Assert.Equal(Key.K, b.KeyOf(ControlDevice.KeyboardRight, ControlAction.Attack));
            Assert.Equal(PadButton.South, b.PadOf(ControlDevice.Pad3, ControlAction.Jump));
        }
    }

    /// <summary>
    /// The rows are no key name at all, a bare number, which .NET's enum parsing would accept, and
    /// a real key that is kept for the menus; all three fall back to W. Digit1 is the
    /// counter-example: a valid stored name is used as it is.
    /// </summary>
    [Theory]
    [InlineData("Banana", Key.W)]
    [InlineData("7", Key.W)]
    [InlineData("Escape", Key.W)]
    [InlineData("Digit1", Key.Digit1)]
    public void A_stored_key_that_does_not_parse_reads_as_the_default(string stored, Key expected)
    {
        using var f = VersusKit.Scene();
        // The value has to be in Prefs before Load, since the new set takes its keys from there.
        Prefs.SetString(ControlBindings.StoreKey(ControlDevice.KeyboardLeft, ControlAction.Jump), stored);
        var b = ControlBindings.Load(Settings());
        Assert.Equal(expected, b.KeyOf(ControlDevice.KeyboardLeft, ControlAction.Jump));
    }

    [Fact]
    public void A_stored_set_that_clashes_goes_back_to_the_defaults()
    {
        using var f = VersusKit.Scene();
        // An edited store gives both halves the same key.
        Prefs.SetString(ControlBindings.StoreKey(ControlDevice.KeyboardLeft, ControlAction.Attack), "K");
        // K is the right half's attack, so the stored left attack clashes with it. Load drops the
        // stored K and gives the left half F again, while the right half keeps its key.
        var b = ControlBindings.Load(Settings());
        Assert.Equal(Key.F, b.KeyOf(ControlDevice.KeyboardLeft, ControlAction.Attack));
        Assert.Equal(Key.K, b.KeyOf(ControlDevice.KeyboardRight, ControlAction.Attack));
    }

    [Fact]
    public void The_controls_panel_takes_the_next_key_and_shows_a_refusal()
    {
        using var f = VersusKit.Scene();
        var ui = f.Director().lobbyUI!.rebind!;
        ui.Open();
        ui.Listen(ControlDevice.KeyboardLeft, ControlAction.Jump);
        f.Frames(1);
        Input.TapKey(Key.Up);
        f.Frames(1);
        Assert.Contains("taken by Keyboard right: Jump", ui.message!.Text);
        // A refusal leaves the panel listening, so the next key can be tried without choosing the
        // action again.
        Assert.NotNull(ui.listening);
        Input.TapKey(Key.Space);
        f.Frames(1);
        Assert.Null(ui.listening);
        Assert.Equal(Key.Space, ui.bindings.KeyOf(ControlDevice.KeyboardLeft, ControlAction.Jump));
        // The first index is 0 for the left half, the second is the action's enum value; the cell
        // must show the new key, not only store it.
        Assert.Equal("Space", ui.cells[0, (int)ControlAction.Jump].GetComponentInChildren<Lineforce.Platform.UI.Label>()!.Text);
        // With nothing being listened for, D puts the defaults back, which takes the jump from
        // Space to W. During listening the same tap would be offered as the new key.
        Input.TapKey(Key.D);
        f.Frames(1);
        Assert.Equal(Key.W, ui.bindings.KeyOf(ControlDevice.KeyboardLeft, ControlAction.Jump));
    }

    [Fact]
    public void Default_keys_that_clash_stop_the_game_naming_the_field()
    {
        var s = Settings();
        // The untouched settings must pass first, so that the exception below can only come from
        // the one field changed.
        var broken = VersusSettings.Check(s);
        Assert.Same(s, broken);
        // F is the left half's attack, so the right half now clashes with it; the message has to
        // name both the field and the file to edit.
        s.keyboardRight.attack = "F";
        var e = Assert.Throws<Lineforce.Platform.Content.ContentException>(() => VersusSettings.Check(s));
        Assert.Contains("keyboardRight.attack", e.Message);
        Assert.Contains("versus/versus.json", e.Message);
    }
}
