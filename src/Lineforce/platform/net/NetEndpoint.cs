using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Lineforce.Platform.Net;

/// <summary>How a message travels: resent until it arrives in order, sent once and maybe lost, or resent until
/// it arrives in order on a lane of its own, so a long run of it never holds up the reliable messages.</summary>
public enum Delivery { Reliable, Unreliable, Bulk }

/// <summary>Why a link closed.</summary>
public enum LinkClosed { Refused, Unreachable, TimedOut, ClosedByRemote, ClosedHere, Other }

/// <summary>One connected peer of an <see cref="NetEndpoint"/>.</summary>
public sealed class NetLink
{
    internal readonly NetPeer peer;
    internal NetLink(NetPeer peer) => this.peer = peer;

    /// <summary>Unique among the endpoint's links while it is open.</summary>
    public int Id => peer.Id;
    public IPEndPoint Address => peer;
    public int RoundTripMs => peer.RoundTripTime;
    public bool Open => peer.ConnectionState == ConnectionState.Connected;

    /// <summary>Whatever the game keeps about this peer.</summary>
    public object? Tag;

    public void Send(ReadOnlySpan<byte> message, Delivery how)
    {
        if (!Open) return;
        if (how == Delivery.Bulk) peer.Send(message, NetEndpoint.BulkChannel, DeliveryMethod.ReliableOrdered);
        else peer.Send(message, how == Delivery.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    /// <summary>Closes the link; the last words reach the peer as the reason when they fit one datagram.</summary>
    public void Close(ReadOnlySpan<byte> lastWords = default) => peer.NetManager.DisconnectPeer(peer, lastWords.ToArray());
}

/// <summary>A connection asked for: its first words decide whether it is taken.</summary>
public sealed class NetAsk
{
    readonly ConnectionRequest request;
    byte[]? words;
    internal NetAsk(ConnectionRequest request) => this.request = request;
    public IPEndPoint From => request.RemoteEndPoint;
    /// <summary>The same every time it is read (the library's reader gives them once).</summary>
    public ReadOnlySpan<byte> Words => words ??= request.Data.GetRemainingBytes();
    public NetLink Accept() => NetEndpoint.LinkOf(request.Accept());
    public void Refuse(ReadOnlySpan<byte> why) => request.Reject(why.ToArray());
}

/// <summary>
/// A UDP endpoint over LiteNetLib: it listens for or opens connections, sends reliable and unreliable messages,
/// and answers datagrams from outside any connection (local-network discovery). Everything it reports arrives
/// from <see cref="Poll"/>, on the caller's thread.
/// </summary>
public sealed class NetEndpoint : IDisposable, INetEventListener
{
    /// <summary>A datagram of the library's own that asks for no more than this is read; larger ones are dropped by it.</summary>
    public const int MaxMessage = 4096;

    internal const byte BulkChannel = 1;

    readonly NetManager manager;
    readonly Cable cable = new();

    public event Action<NetAsk>? Asked;
    public event Action<NetLink>? Connected;
    public event Action<NetLink, ReadOnlyMemory<byte>, Delivery>? Received;
    public event Action<NetLink, LinkClosed, ReadOnlyMemory<byte>>? Closed;
    /// <summary>A datagram outside any connection; the flag says it came as a broadcast.</summary>
    public event Action<IPEndPoint, ReadOnlyMemory<byte>, bool>? Stray;

    public NetEndpoint(int silentTimeoutMs = 3000)
    {
        manager = new NetManager(this, cable)
        {
            ChannelsCount = BulkChannel + 1,
            DisconnectTimeout = silentTimeoutMs,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            AutoRecycle = true,
            EnableStatistics = true,
            PingInterval = 250,
            // Connects and pings at once instead of on the library's own clock; Poll drives it.
            UpdateTime = 5,
        };
    }

    public int Port => manager.LocalPort;
    public bool Running => manager.IsRunning;
    public long BytesSent => manager.Statistics.BytesSent;
    public long BytesReceived => manager.Statistics.BytesReceived;

    /// <summary>Listens on the port, 0 for any free one; false when it cannot be bound.</summary>
    public bool Start(int port = 0, bool loopbackOnly = false)
    {
        try
        {
            return loopbackOnly ? manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port) : manager.Start(port);
        }
        catch (SocketException e)
        {
            Log.Warn($"net: cannot listen on port {port}: {e.SocketErrorCode}");
            return false;
        }
    }

    public NetLink? Connect(IPEndPoint to, ReadOnlySpan<byte> firstWords)
    {
        var peer = manager.Connect(to, firstWords);
        return peer == null ? null : LinkOf(peer);
    }

    public void SendStray(IPEndPoint to, ReadOnlySpan<byte> message) => manager.SendUnconnectedMessage(message.ToArray(), to);

    /// <summary>Sends a datagram to every host of the local network listening on the port.</summary>
    public void Broadcast(int port, ReadOnlySpan<byte> message) => manager.SendBroadcast(message.ToArray(), port);

    /// <summary>Delivers what arrived since the last call, on this thread.</summary>
    public void Poll()
    {
        if (manager.IsRunning) manager.PollEvents();
    }

    public void CloseAll(ReadOnlySpan<byte> lastWords = default) => manager.DisconnectAll(lastWords);

    public void Dispose() => manager.Stop(true);

    /// <summary>Stops without a word to anyone, as a machine that died would: the peers find out by the silence.</summary>
    public void Vanish() => manager.Stop(false);

    /// <summary>Drops every datagram in and out for the time given, as a pulled cable would (tests and the autoplay).</summary>
    public void Silence(int ms) => cable.CutFor(ms);

    internal static NetLink LinkOf(NetPeer peer) => peer.Tag as NetLink ?? (NetLink)(peer.Tag = new NetLink(peer));

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (Asked == null) { request.Reject(); return; }
        Asked(new NetAsk(request));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => Connected?.Invoke(LinkOf(peer));

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        var why = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => LinkClosed.Refused,
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => LinkClosed.Unreachable,
            DisconnectReason.Timeout => LinkClosed.TimedOut,
            DisconnectReason.RemoteConnectionClose => LinkClosed.ClosedByRemote,
            DisconnectReason.DisconnectPeerCalled => LinkClosed.ClosedHere,
            _ => LinkClosed.Other,
        };
        byte[] words = info.AdditionalData is { AvailableBytes: > 0 and <= MaxMessage } d ? d.GetRemainingBytes() : [];
        Closed?.Invoke(LinkOf(peer), why, words);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (reader.AvailableBytes > MaxMessage) return;
        var how = method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced ? Delivery.Unreliable
            : channel == BulkChannel ? Delivery.Bulk : Delivery.Reliable;
        Received?.Invoke(LinkOf(peer), reader.GetRemainingBytes(), how);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (reader.AvailableBytes > MaxMessage) return;
        Stray?.Invoke(from, reader.GetRemainingBytes(), type == UnconnectedMessageType.Broadcast);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Debug($"net: socket error {socketError} with {endPoint}");

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}

/// <summary>Every datagram passes through unchanged, except while the cable is cut: then none goes either way.</summary>
sealed class Cable() : PacketLayerBase(0)
{
    long cutUntil;

    public void CutFor(int ms) => Interlocked.Exchange(ref cutUntil, Environment.TickCount64 + Math.Max(0, ms));

    bool Cut => Environment.TickCount64 < Interlocked.Read(ref cutUntil);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (Cut) length = 0;
    }

    // An empty datagram is all that leaves, and the other end drops it unread.
    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (Cut) length = 0;
    }
}
