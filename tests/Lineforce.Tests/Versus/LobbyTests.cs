/*
 * Tests the way into a versus match: the lobby's slots, the command line for automatic matches,
 * and the menu entry. The slot rules are tried on a bare VersusLobby with no scene, where Join
 * gives a slot number or -1. The scene tests then send keys and pad buttons through Input and step
 * frames, so the lobby UI has to turn them into the same joins, leaves and starts. The command
 * line tests only parse arguments and look at the error or the count.
 */
using Lineforce.Platform.Device;
using Lineforce.Versus;

namespace Lineforce.Tests.Versus;

public class LobbyTests
{
    static VersusLobby Lobby() => new(3, 9);

    [Fact]
    public void Devices_join_the_first_free_slot_once_and_leave_it_off()
    {
        var l = Lobby();
        Assert.Equal(0, l.Join(ControlDevice.KeyboardRight));
        Assert.Equal(1, l.Join(ControlDevice.Pad2));
        // A device that is already in gets -1 and no second slot.
        Assert.Equal(-1, l.Join(ControlDevice.KeyboardRight));
        Assert.True(l.Leave(ControlDevice.KeyboardRight));
        // Leave tells whether the device held a slot, so leaving twice gives false the second
        // time.
        Assert.False(l.Leave(ControlDevice.KeyboardRight));
        Assert.Equal(SlotKind.Off, l.slots[0].kind);
        // The freed slot is the first one taken again.
        Assert.Equal(0, l.Join(ControlDevice.KeyboardLeft));
    }

    [Fact]
    public void A_joining_player_takes_an_off_slot_before_a_computer_and_a_full_lobby_refuses()
    {
        var l = Lobby();
        // Toggle turns an off slot into a computer. Pad 1 therefore skips slot 0 and takes slot 1,
        // and after the next two toggles the slots are computer, human, computer, computer. The
        // later pads replace the computers in the order 0, 2, 3, and the fifth device finds four
        // humans and gets -1.
        l.Toggle(0);
        Assert.Equal(1, l.Join(ControlDevice.Pad1));
        l.Toggle(2);
        l.Toggle(3);
        // Only computers are left: the next player takes the first of them.
        Assert.Equal(0, l.Join(ControlDevice.Pad2));
        Assert.Equal(2, l.Join(ControlDevice.Pad3));
        Assert.Equal(3, l.Join(ControlDevice.Pad4));
        Assert.Equal(-1, l.Join(ControlDevice.KeyboardLeft));
        Assert.Equal(4, l.Humans);
    }

    /// <summary>
    /// In the setup, C is a computer and H a human, by position; a dash or a missing letter leaves
    /// the slot off. "H-C-" can start, so the filled slots need not be next to each other, while
    /// "CCCC" cannot, for want of a human.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("C", false)]
    [InlineData("CC", false)]
    [InlineData("H", false)]
    [InlineData("HC", true)]
    [InlineData("HH", true)]
    [InlineData("H-C-", true)]
    [InlineData("CCCC", false)]
    public void A_match_needs_two_fighters_and_a_human(string setup, bool canStart)
    {
        var l = Lobby();
        var pads = new[] { ControlDevice.Pad1, ControlDevice.Pad2, ControlDevice.Pad3, ControlDevice.Pad4 };
        for (int i = 0; i < setup.Length; i++)
        {
            if (setup[i] == 'C') l.Toggle(i);
            if (setup[i] == 'H') l.slots[i] = VersusKit.Human(pads[i]);
        }
        Assert.Equal(canStart, l.CanStart);
        // The reason is null exactly when the match can start, so the screen never blocks a start
        // without saying why.
        Assert.Equal(canStart, l.WhyNot == null);
    }

    [Fact]
    public void Rounds_to_win_stay_within_one_and_the_most()
    {
        var l = Lobby();
        // Twenty steps are more than the whole range from 1 to 9, so both ends are hit and then
        // pushed against.
        for (int i = 0; i < 20; i++) l.ChangeRounds(1);
        Assert.Equal(9, l.roundsToWin);
        for (int i = 0; i < 20; i++) l.ChangeRounds(-1);
        Assert.Equal(1, l.roundsToWin);
    }

    [Fact]
    public void In_the_real_lobby_keys_join_Esc_takes_out_the_latest_half_and_Enter_starts()
    {
        using var f = VersusKit.Scene();
        var d = f.Director();
        var ui = d.lobbyUI!;
        ui.Open();
        f.Frames(3);
        // Enter with nobody in: nothing starts.
        Input.TapKey(Key.Enter);
        f.Frames(2);
        Assert.False(d.Active);
        // F is the left half's attack and Up the right half's jump, so joining is not tied to one
        // action. Each tap gets its own frame, which puts the left half in slot 0 and the right in
        // slot 1.
        Input.TapKey(Key.F);
        f.Frames(1);
        Input.TapKey(Key.Up);
        f.Frames(1);
        Assert.Equal([SlotKind.Human, SlotKind.Human, SlotKind.Off, SlotKind.Off], ui.lobby.slots.Select(s => s.kind));
        Assert.Equal(ControlDevice.KeyboardRight, ui.lobby.slots[1].device);
        // Esc takes out the right half, which joined last, and leaves the lobby open.
        Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.Equal(SlotKind.Off, ui.lobby.slots[1].kind);
        Assert.True(ui.IsOpen);
        // Alone, a player cannot start; with the computer beside them they can.
        Input.TapKey(Key.Enter);
        f.Frames(2);
        Assert.False(d.Active);
        ui.Toggle(2);
        Input.TapKey(Key.Enter);
        f.Frames(2);
        Assert.True(d.Active);
        Assert.False(ui.IsOpen);
        // Slots that are off have null in the fighters array, so only the human and the computer
        // count.
        Assert.Equal(2, d.fighters.Count(x => x != null));
    }

    [Fact]
    public void A_gamepad_joins_with_its_jump_and_leaves_with_back()
    {
        using var f = VersusKit.Scene();
        var ui = f.Director().lobbyUI!;
        // Index 2 is Pad3, as Input counts pads from 0.
        Input.SetGamepadConnected(2, true);
        ui.Open();
        f.Frames(3);
        Input.SetPadButton(2, PadButton.South, true);
        f.Frames(1);
        // The button stays down until it is released here, unlike a tapped key.
        Input.SetPadButton(2, PadButton.South, false);
        Assert.Equal(0, ui.lobby.SlotOf(ControlDevice.Pad3));
        // Another pad's back does not touch it.
        Input.SetGamepadConnected(1, true);
        Input.SetPadButton(1, PadButton.Select, true);
        f.Frames(1);
        Assert.Equal(0, ui.lobby.SlotOf(ControlDevice.Pad3));
        Input.SetPadButton(2, PadButton.Select, true);
        f.Frames(1);
        Assert.Equal(-1, ui.lobby.SlotOf(ControlDevice.Pad3));
    }
}

public class VersusCommandLineTests
{
    /// <summary>
    /// Each row breaks one rule: --versus needs --autoplay, it needs a count, the count must be
    /// above zero, it must be a number, and it cannot be combined with --matches.
    /// </summary>
    [Theory]
    [InlineData("--versus", "3")]
    [InlineData("--autoplay", "--versus")]
    [InlineData("--autoplay", "--versus", "0")]
    [InlineData("--autoplay", "--versus", "x")]
    [InlineData("--autoplay", "--versus", "2", "--matches", "2")]
    public void Bad_versus_lines_are_errors(params string[] args) => Assert.NotNull(CommandLine.Parse(args).Error);

    [Fact]
    public void Autoplay_takes_a_number_of_versus_matches()
    {
        var c = CommandLine.Parse(["--autoplay", "--versus", "4", "--report", "r.json"]);
        Assert.Null(c.Error);
        Assert.Equal(4, c.VersusMatches);
        // Null, not 0, means that no versus matches were asked for.
        Assert.Null(CommandLine.Parse(["--autoplay"]).VersusMatches);
    }
}

public class VersusMenuEntryTests
{
    [Fact]
    public void The_menus_Versus_button_opens_the_lobby_from_the_keyboard_and_Esc_comes_back()
    {
        using var f = VersusKit.Scene();
        var menu = f.Game.menuUI!;
        f.Seconds(3f);
        Assert.Contains(menu.versusButton!, menu.buttons);
        // The first arrow shows the highlight on Play; the next goes round to the last entry, Versus.
        while (menu.buttons[menu.focus] != menu.versusButton || !menu.keyboardFocus)
        {
            Input.TapKey(Lineforce.Platform.Device.Key.Up);
            f.Frames(1);
            // Stops the loop with a failure if the highlight never reaches Versus.
            Assert.True(f.Engine.Clock.FrameCount < 1000);
        }
        Input.TapKey(Lineforce.Platform.Device.Key.Enter);
        f.Frames(1);
        var lobby = f.Director().lobbyUI!;
        Assert.True(lobby.IsOpen);
        // The main menu's entries are hidden while the lobby is open, and Esc has to bring them
        // back.
        Assert.False(menu.outmenu!.ActiveInHierarchy);
        f.Frames(3);
        Input.TapKey(Lineforce.Platform.Device.Key.Escape);
        f.Frames(1);
        Assert.False(lobby.IsOpen);
        Assert.True(menu.outmenu.ActiveInHierarchy);
    }
}
