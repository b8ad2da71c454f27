/*
 * Opens a loopback host and clients that share one key, version and content value, and polls them
 * from the calling thread, the host before its clients in each pass.
 */
using System.Net;
using Lineforce.Online;

namespace Lineforce.Tests.Online;

/// <summary>Polls a host and its clients over real sockets on 127.0.0.1 until a condition holds, bounded in time.</summary>
static class NetPump
{
    public const string Version = "0.1.0";
    public const ulong Content = 0xC0FFEE;
    public static readonly RoomKey Key = RoomKey.From("ABCD-2345");

    public static OnlineHost Host() => new(Key, Version, Content, port: 0, loopbackOnly: true);

    /// <summary>
    /// The defaults match Host, the code being its key in lower case with a space for the dash, so
    /// a test changes one argument to depart in that respect alone.
    /// </summary>
    public static OnlineClient Join(OnlineHost host, string code = "abcd 2345", string version = Version, ulong content = Content, byte outfit = 0, uint token = 0) =>
        new(new IPEndPoint(IPAddress.Loopback, host.Port), RoomKey.From(code), version, content, outfit, token);

    public static bool Until(Func<bool> done, OnlineHost? host, IEnumerable<OnlineClient> clients, int ms = 5000, Action? each = null)
    {
        long until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            host?.Poll();
            foreach (var c in clients) c.Poll();
            each?.Invoke();
            if (done()) return true;
            Thread.Sleep(10);
        }
        // A last look after the deadline, so a condition met during the final sleep still counts.
        return done();
    }
}
