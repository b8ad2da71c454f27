using Lineforce.Online;
using Lineforce.Platform.Device;
using Lineforce.Platform.UI;
using Lineforce.Tests.Match;
using Lineforce.Tests.Versus;
using Lineforce.Versus;

namespace Lineforce.Tests.Online;

/// <summary>The versus lobby's Host online and Join, on two engines over real sockets on 127.0.0.1.</summary>
public class LobbyOnlineTests
{
    [Fact]
    public void A_lobby_hosts_another_joins_by_the_typed_name_and_code_and_both_play_the_same_round()
    {
        int port = 0;
        string code = "";
        var hosting = new ManualResetEventSlim();
        var shown = new ManualResetEventSlim();
        var results = new System.Collections.Concurrent.ConcurrentDictionary<string, RoundRecord>();
        OnlineKit.Together(
            () =>
            {
                using var scene = VersusKit.Scene(seed: 1);
                var ui = Lobby(scene);
                var lobby = ui.lobbyUI;
                lobby.Open();
                lobby.lobby.roundsToWin = 1;
                Assert.True(lobby.lobby.Join(ControlDevice.KeyboardLeft) == 0);
                lobby.Toggle(3);
                Assert.True(ui.HostOnline(port: 0), "the lobby could not host");
                ui.online!.bots[0] = new InputBot(100);
                (port, code) = (ui.host!.Port, ui.roomCode!);
                hosting.Set();
                Assert.True(Run(scene, () => lobby.lobby.slots[1] is { IsHuman: true, remote: true }, 20), $"no player joined: {ui.host.Remotes} peers");
                // The joined player's outfit shows on the host's slot.
                Assert.Equal(2, lobby.lobby.slots[1].outfit);
                Assert.Equal(SeatKind.Computer, ui.host.seats[3].kind);
                // Started once the client shows this lobby; a host that starts at once is the client's other path.
                Assert.True(Run(scene, () => shown.IsSet, 20), "the client never showed the host's lobby");
                // The outfit the joined player picked there shows here.
                Assert.True(Run(scene, () => lobby.lobby.slots[1].outfit == 3, 10), $"the joined player's outfit is {lobby.lobby.slots[1].outfit} here");
                Assert.True(lobby.TryStart(), "Enter did not start the online match");
                Assert.True(Run(scene, () => ui.director.phase == VersusPhase.Result, 90), $"the round never ended: {ui.director.phase}");
                Run(scene, () => false, 1);
                results["host"] = ui.online.results[0];
            },
            () =>
            {
                Assert.True(hosting.Wait(20_000));
                using var scene = VersusKit.Scene(seed: 2);
                var ui = Lobby(scene);
                ui.lobbyUI.Open();
                ui.lobbyUI.lobby.slots[0] = VersusKit.Human(ControlDevice.KeyboardLeft, outfit: 2);
                ui.OpenJoin();
                Assert.True(ui.JoinOpen);
                // A wrong code is refused, and the panel says why.
                TypeIn(ui, $"127.0.0.1:{port}", "WRONG-CODE");
                Assert.True(ui.Join(ui.address, ui.code));
                Assert.True(Run(scene, () => ui.client == null, 10), "the wrong code was not refused");
                Assert.Equal(Localization.Get("online.refused.code"), ui.joinStatus!.Text);
                Assert.True(ui.JoinOpen);
                // By name this time: looked up off the frame, then joined.
                TypeIn(ui, $"localhost:{port}", code.ToLowerInvariant());
                Assert.True(ui.Join(ui.address, ui.code));
                Assert.True(ui.LookingUp || ui.client != null);
                Assert.True(Run(scene, () => ui.lobbyUI.following, 10), $"not in the host's lobby: {ui.joinStatus.Text}, {ui.client?.State}");
                Assert.False(ui.JoinOpen);
                ui.online!.bots[ui.client!.MySeat] = new InputBot(101);
                Assert.True(Run(scene, () => ui.lobbyUI.lobby.slots[0] is { IsHuman: true, remote: true }, 10), "the host's own player is not shown");
                Assert.Equal(SlotKind.Computer, ui.lobbyUI.lobby.slots[3].kind);
                Assert.False(ui.lobbyUI.TryStart(), "a client started the match");
                // The joined player takes the right keyboard half (its attack key) and the next outfit (its drop key), as in a local lobby.
                int mine = ui.client.MySeat;
                Press(scene, Key.K);
                Assert.Equal(ControlDevice.KeyboardRight, ui.lobbyUI.lobby.slots[mine].device);
                Assert.Equal(ControlDevice.KeyboardRight, ui.online.localSeats[mine]);
                Press(scene, Key.L);
                Assert.Equal(3, ui.lobbyUI.lobby.slots[mine].outfit);
                Assert.True(Run(scene, () => ui.client.Seats[mine].outfit == 3, 10), "the host never took the outfit");
                Assert.Equal(3, ui.lobbyUI.lobby.slots[mine].outfit);
                // The host's own player's outfit is not this machine's to change.
                ui.lobbyUI.NextOutfit(0);
                Assert.Equal(0, ui.lobbyUI.lobby.slots[0].outfit);
                shown.Set();
                Assert.True(Run(scene, () => ui.director.phase == VersusPhase.Result || ui.client?.State == ClientState.Ended, 90), $"the round never ended here: {ui.director.phase}");
                Assert.Equal(VersusPhase.Result, ui.director.phase);
                Assert.False(ui.lobbyUI.IsOpen);
                Run(scene, () => false, 0.5f);
                results["client"] = ui.online!.results[0];
            });
        Assert.Equal(results["host"], results["client"]);
        Assert.True(results["host"].step > 100, $"the round lasted {results["host"].step} steps");
    }

    static OnlineLobbyUI Lobby(MatchFixture scene)
    {
        var ui = scene.Engine.FindObjectOfType<OnlineLobbyUI>()!;
        Assert.NotNull(ui);
        ui.loopbackOnly = true;
        return ui;
    }

    /// <summary>Clears both fields and types into them as keys would, through the same filter.</summary>
    static void TypeIn(OnlineLobbyUI ui, string address, string code)
    {
        (ui.address, ui.code) = ("", "");
        ui.field = 0;
        foreach (char c in address + "\u0007/") ui.Type(c);
        ui.field = 1;
        foreach (char c in code) ui.Type(c);
        Assert.Equal(address, ui.address);
    }

    /// <summary>A key held for a frame, a moment after the last (a panel just closed keeps the keys a frame).</summary>
    static void Press(MatchFixture scene, Key key)
    {
        scene.Frames(2);
        Input.SetKey(key, true);
        scene.Frames(1);
        Input.SetKey(key, false);
        scene.Frames(1);
    }

    /// <summary>Frames until the condition holds, at most the wall-clock seconds given.</summary>
    internal static bool Run(MatchFixture scene, Func<bool> done, float wallSeconds)
    {
        long until = Environment.TickCount64 + (long)(wallSeconds * 1000);
        while (!done() && Environment.TickCount64 < until)
        {
            scene.Frames(1);
            if (scene.Engine.Clock.Hold) Thread.Sleep(1);
        }
        return done();
    }
}
