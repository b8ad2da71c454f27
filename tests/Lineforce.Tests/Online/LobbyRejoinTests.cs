using System.Net;
using Lineforce.Online;
using Lineforce.Platform.Device;
using Lineforce.Platform.UI;
using Lineforce.Tests.Versus;
using Lineforce.Versus;

namespace Lineforce.Tests.Online;

/// <summary>The join panel with a match under way, over real sockets on 127.0.0.1: found on the network, refused
/// while nobody is lost, and joined into the seat of a player who dropped out.</summary>
public class LobbyRejoinTests
{
    const string Code = "WXYZ-6789";

    static OnlineHost Room() => new(RoomKey.From(Code), OnlineIdentity.Version, OnlineIdentity.Content, 0, loopbackOnly: true);

    [Fact]
    public void A_joined_player_who_leaves_the_lobby_is_told_nothing_of_the_host_leaving_and_the_host_frees_its_seat()
    {
        int port = 0;
        var left = new ManualResetEventSlim();
        OnlineKit.Together(
            () =>
            {
                using var host = Peer.Hosting(seed: 31, Room, SeatKind.Player);
                port = host.Host!.Port;
                Assert.True(host.Run(() => host.Host.Remotes == 1, 20), "nobody joined");
                Assert.True(host.Run(() => left.IsSet && host.Host.Remotes == 0, 20), "the player who left still holds its seat");
                Assert.Equal(SeatKind.Off, host.Host.seats[1].kind);
            },
            () =>
            {
                SpinWait.SpinUntil(() => port != 0, 20_000);
                using var scene = VersusKit.Scene(seed: 32);
                Toast.Clear();
                var ui = scene.Engine.FindObjectOfType<OnlineLobbyUI>()!;
                ui.loopbackOnly = true;
                ui.lobbyUI.Open();
                ui.OpenJoin();
                Assert.True(ui.Join($"127.0.0.1:{port}", Code));
                Assert.True(LobbyOnlineTests.Run(scene, () => ui.lobbyUI.following, 20), $"never in the host's lobby: {ui.joinStatus!.Text}");
                // Back, as the button does.
                ui.lobbyUI.Close();
                scene.Frames(5);
                left.Set();
                Assert.Null(ui.client);
                Assert.Null(Toast.Current);
                Assert.True(scene.Game.menuUI!.Panel!.ActiveSelf, "not back at the menu");
            });
    }

    [Fact]
    public void A_host_whose_match_is_under_way_is_offered_refuses_while_no_seat_is_lost_then_takes_the_player_into_the_lost_seat()
    {
        int port = 0;
        var fighting = new ManualResetEventSlim();
        var refused = new ManualResetEventSlim();
        var lost = new ManualResetEventSlim();
        var taken = new ManualResetEventSlim();
        var inMatch = new ManualResetEventSlim();
        OnlineKit.Together(
            () =>
            {
                using var host = Peer.Hosting(seed: 21, Room, SeatKind.Player, SeatKind.Off, SeatKind.Off);
                host.Host!.roundsToWin = 5;
                // At a real game's pace, so the match is still on when the newcomer comes.
                host.Online.realTime = true;
                port = host.Host.Port;
                Assert.True(host.Run(() => host.Host.Remotes == 1, 20), "the first player never joined");
                host.Online.BeginMatch();
                Assert.True(host.Run(() => host.Host.seats[1].kind == SeatKind.Lost, 60), $"the first player was never lost: {host}");
                lost.Set();
                // The newcomer has caught up: the seat is a player's again, and the match goes on.
                Assert.True(host.Run(() => host.Host.seats[1].kind == SeatKind.Player, 60), $"the seat was never taken back: {host}");
                Assert.Equal(0, host.Online.Desyncs);
                taken.Set();
                // The seat may be the newcomer's from a round's start, before that round has reached it: the room
                // stays open until it is in the match.
                Assert.True(host.Run(() => inMatch.IsSet, 60), $"the newcomer never got into the match: {host}");
            },
            () =>
            {
                SpinWait.SpinUntil(() => port != 0, 20_000);
                using var first = Peer.Joining(22, () => new OnlineClient(new IPEndPoint(IPAddress.Loopback, port), RoomKey.From(Code), OnlineIdentity.Version, OnlineIdentity.Content, 1));
                Assert.True(first.Run(() => first.Client!.MySeat >= 0, 20), "not welcomed");
                first.Play(first.Client!.MySeat);
                Assert.True(first.Run(() => first.Director.phase == VersusPhase.Fight && first.Online.StepsDone > 120, 60), $"never got into the fight: {first}");
                fighting.Set();
                Assert.True(first.Run(() => refused.IsSet, 60), $"the other was never refused: {first}");
                first.Client.Vanish();
            },
            () =>
            {
                Assert.True(fighting.Wait(60_000), "the match never began");
                using var scene = VersusKit.Scene(seed: 23);
                var ui = scene.Engine.FindObjectOfType<OnlineLobbyUI>()!;
                ui.loopbackOnly = true;
                ui.lobbyUI.Open();
                ui.lobbyUI.lobby.slots[0] = VersusKit.Human(ControlDevice.KeyboardRight, outfit: 3);
                ui.OpenJoin();
                // Found on this machine (the tests ask no network): its match is under way.
                ui.ShowFound(OnlineClient.Discover(port, 2000, localNetwork: false));
                Assert.True(ui.foundButtons[0].GameObject.ActiveSelf, "the host was not found");
                string caption = ui.foundButtons[0].GetComponentInChildren<Label>()!.Text;
                Assert.Equal(Localization.Format("online.foundInMatch", new IPEndPoint(IPAddress.Loopback, port)), caption);
                // Nobody has dropped out yet: refused, and the panel says so.
                ui.code = Code.ToLowerInvariant();
                ui.Pick(0);
                Assert.True(LobbyOnlineTests.Run(scene, () => ui.client == null && !ui.LookingUp, 20), "never answered");
                Assert.Equal(Localization.Get("online.refused.full"), ui.joinStatus!.Text);
                refused.Set();
                Assert.True(lost.Wait(60_000), "the first player was never lost");
                // What was typed is still there: Enter on the found host joins again, into the lost seat, straight into the match.
                ui.field = 2;
                ui.Pick(0);
                Assert.True(LobbyOnlineTests.Run(scene, () => ui.director.phase == VersusPhase.Fight, 60), $"never got into the match: {ui.client?.State}, {ui.joinStatus.Text}");
                inMatch.Set();
                Assert.Equal(1, ui.client!.MySeat);
                Assert.False(ui.JoinOpen);
                Assert.False(ui.lobbyUI.IsOpen);
                Assert.Equal(ControlDevice.KeyboardRight, ui.online!.localSeats.GetValueOrDefault(1, ControlDevice.Pad4));
                ui.online.bots[1] = new InputBot(124);
                Assert.True(LobbyOnlineTests.Run(scene, () => taken.IsSet, 60), "the host never gave the fighter back");
            });
    }
}
