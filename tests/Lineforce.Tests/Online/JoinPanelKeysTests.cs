using System.Net;
using Lineforce.Online;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Screens;
using Lineforce.Tests.Match;
using Lineforce.Tests.Versus;

namespace Lineforce.Tests.Online;

/// <summary>The versus lobby's online side by the keys alone, as a player at the keyboard meets it.</summary>
[Collection("toast")]
public class JoinPanelKeysTests
{
    [Fact]
    public void J_opens_the_panel_typing_goes_only_into_its_fields_and_what_was_typed_is_there_next_time()
    {
        using var f = VersusKit.Scene();
        var replays = new GameObject("Replay keys").AddComponent<ReplayShortcut>().Panel;
        var ui = f.Engine.FindObjectOfType<OnlineLobbyUI>()!;
        ui.loopbackOnly = true;
        f.Seconds(1.5f);
        ui.lobbyUI.Open();
        f.Frames(3);

        Press(f, Key.J, 'j');
        Assert.True(ui.JoinOpen, "J did not open the join panel");
        Assert.Equal("", ui.address);
        // Every letter is a key too (L lists the replays at the menu, K and L are a keyboard half's): here they only type.
        Type(f, "localhost:47311");
        Press(f, Key.Tab);
        Type(f, "abcd efgh");
        Assert.Equal(("localhost:47311", "abcd efgh"), (ui.address, ui.code));
        Assert.False(replays.Open, "a letter typed opened the replays");
        Assert.False(ui.lobbyUI.lobby.slots.Any(s => s.IsHuman), "a letter typed joined a fighter to the lobby");

        // The hosts found are below the fields: the arrows reach them, Tab comes round to the address again.
        ui.ShowFound([(new IPEndPoint(IPAddress.Loopback, 47312), new HostHereMsg(1, "0.1.0", 1, 2, false))]);
        Press(f, Key.Down);
        Assert.Equal(2, ui.field);
        Press(f, Key.Down);
        Assert.Equal(2, ui.field);
        Press(f, Key.Tab);
        Assert.Equal(0, ui.field);
        Press(f, Key.Up);
        Assert.Equal(0, ui.field);

        Press(f, Key.Escape);
        Assert.False(ui.JoinOpen, "Esc did not close the panel");
        Assert.True(ui.lobbyUI.IsOpen, "Esc in the panel left the lobby too");
        // Back again: what was typed is still there and the code is the field, so Enter joins at once.
        Press(f, Key.J, 'j');
        Assert.True(ui.JoinOpen);
        Assert.Equal(("localhost:47311", "abcd efgh", 1), (ui.address, ui.code, ui.field));
        Press(f, Key.Enter);
        Assert.True(ui.LookingUp || ui.client != null, "Enter did not join");
        // Esc while joining gives the attempt up.
        Press(f, Key.Escape);
        Assert.False(ui.JoinOpen);
        Assert.False(ui.LookingUp);
        Assert.Null(ui.client);
        // Kept by the game, not the scene: a fresh main scene's lobby has it too.
        f.Engine.LoadSceneNow(1);
        f.Frames(2);
        var again = f.Engine.FindObjectOfType<OnlineLobbyUI>()!;
        Assert.NotSame(ui, again);
        Assert.Equal(("localhost:47311", "abcd efgh"), (again.address, again.code));
    }

    [Fact]
    public void A_host_that_answers_on_several_ways_in_is_one_row_that_can_be_joined()
    {
        var here = new HostHereMsg(1, "0.1.0", 1, 2, false);
        var other = new HostHereMsg(1, "0.1.0", 2, 1, true);
        (IPEndPoint, HostHereMsg) At(string address, int port, HostHereMsg h) => (new IPEndPoint(IPAddress.Parse(address), port), h);
        var rows = OnlineLobbyUI.Distinct([
            At("127.0.0.1", 47300, here), At("fe80::fc:ff:fe00:1%4", 47300, here), At("192.168.1.20", 47300, here),
            At("fd00::20", 47301, other), At("127.0.0.1", 47301, other), At("192.168.1.30", 47300, other)]);
        Assert.Equal(["192.168.1.20:47300", "192.168.1.30:47300", "[fd00::20]:47301"], rows.Select(r => r.at.ToString()));
        // Every row's address reads back as what the join takes.
        Assert.All(rows, r => Assert.NotNull(HostAddress.Parse(r.at.ToString(), 47300)));
        // This machine's own host, heard on the loopback only, stays.
        Assert.Single(OnlineLobbyUI.Distinct([At("127.0.0.1", 47300, here)]));
    }

    static void Press(MatchFixture f, Key key, char typed = '\0')
    {
        f.Frames(1);
        Input.SetKey(key, true);
        if (typed != '\0') Input.AddTypedChar(typed);
        f.Frames(1);
        Input.SetKey(key, false);
        f.Frames(1);
    }

    static void Type(MatchFixture f, string text)
    {
        foreach (char c in text)
        {
            var key = char.IsAsciiLetter(c) ? Key.A + (char.ToUpperInvariant(c) - 'A') : char.IsAsciiDigit(c) ? Key.Digit0 + (c - '0') : c == ' ' ? Key.Space : Key.None;
            Press(f, key, c);
        }
    }
}
