using System.Net;
using Lineforce.Online;
using Lineforce.Platform.Scene;
using Lineforce.Tests.Match;
using Lineforce.Tests.Versus;
using Lineforce.Versus;

namespace Lineforce.Tests.Online;

/// <summary>One peer of an online match: the real main scene on a thread of its own, with a computer player on its seat.</summary>
sealed class Peer : IDisposable
{
    public MatchFixture Scene = null!;
    public OnlineVersus Online = null!;
    public OnlineHost? Host;
    public OnlineClient? Client;
    public VersusDirector Director => Online.director;

    public static Peer Hosting(int seed, params SeatKind[] seats) => Hosting(seed, NetPump.Host, seats);

    public static Peer Hosting(int seed, Func<OnlineHost> open, params SeatKind[] seats)
    {
        var p = new Peer { Scene = VersusKit.Scene(seed) };
        p.Host = open();
        for (int i = 0; i < seats.Length; i++) p.Host.SetSeat(i, seats[i], (byte)i);
        p.Attach();
        for (int i = 0; i < seats.Length; i++)
            if (seats[i] == SeatKind.Player) p.Play(i);
        return p;
    }

    /// <param name="token">The seat's token of an earlier join, to take that seat back.</param>
    public static Peer Joining(int seed, int hostPort, uint token = 0) =>
        Joining(seed, () => new OnlineClient(new IPEndPoint(IPAddress.Loopback, hostPort), NetPump.Key, NetPump.Version, NetPump.Content, 1, token));

    public static Peer Joining(int seed, Func<OnlineClient> join)
    {
        var p = new Peer { Scene = VersusKit.Scene(seed) };
        p.Client = join();
        p.Attach();
        return p;
    }

    void Attach()
    {
        var go = new GameObject("Online match");
        Online = go.AddComponent<OnlineVersus>();
        (Online.director, Online.host, Online.client) = (Scene.Director(), Host, Client);
        Scene.Frames(1);
    }

    public void Play(int seat)
    {
        Online.localSeats[seat] = ControlDevice.KeyboardLeft;
        Online.bots[seat] = new InputBot(seat + 100);
    }

    /// <summary>Runs frames until the condition holds, at most the wall-clock seconds given; a frame every
    /// <paramref name="frameMs"/> at most (a host slowed so a round outlasts a peer's silence).</summary>
    public bool Run(Func<bool> done, float wallSeconds = 90, int frameMs = 0)
    {
        long until = Environment.TickCount64 + (long)(wallSeconds * 1000);
        while (!done() && Environment.TickCount64 < until)
        {
            Scene.Frames(1);
            if (frameMs > 0) Thread.Sleep(frameMs);
            else if (Online.StepsDone % 8 == 0) Thread.Sleep(0);
            if (Scene.Engine.Clock.Hold) Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Every change of hands seen here: seat, step, to its player.</summary>
    public readonly List<(int seat, long step, bool player)> handovers = new();

    public void WatchHandovers() => Online.SeatHanded += (seat, step, player) => handovers.Add((seat, step, player));

    /// <summary>Where this peer stands, for a failure's message.</summary>
    public override string ToString() =>
        $"{(Host != null ? "host" : "client")}: {Director.phase} at step {Online.StepsDone}, hold {Scene.Engine.Clock.Hold}, "
        + (Host != null ? $"settled {Host.Settled}, may settle {Host.MaySettle}, peers {Host.Remotes}" : $"{Client!.State}, seat {Client.MySeat}, steps held {Client.Available}")
        + $", notices: {string.Join("; ", Online.notices)}";

    public void Dispose()
    {
        Scene.Engine.MakeCurrent();
        Client?.Dispose();
        Host?.Dispose();
        Scene.Dispose();
    }
}

static class OnlineKit
{
    /// <summary>Runs each peer's part on a thread of its own (an engine belongs to its thread) and rethrows what failed.</summary>
    public static void Together(params Action[] parts)
    {
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = parts.Select(p => new Thread(() => { try { p(); } catch (Exception e) { errors.Enqueue(e); } }) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(180)), "a peer's thread did not finish");
        if (!errors.IsEmpty) throw new AggregateException(errors);
    }
}
