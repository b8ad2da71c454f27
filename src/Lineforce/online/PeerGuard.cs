namespace Lineforce.Online;

/// <summary>
/// How much one peer may send: a bucket of messages and one of bytes, refilled every second. A peer that empties
/// either is flooding. Generous next to a real player (about 60 small messages a second), tight next to a flood.
/// </summary>
public sealed class PeerGuard(int messagesPerSecond = 240, int bytesPerSecond = 64 * 1024)
{
    double messages = messagesPerSecond, bytes = bytesPerSecond;
    long lastTicks = Environment.TickCount64;

    /// <summary>Counts one message; false once the peer is past its allowance.</summary>
    public bool Allow(int size)
    {
        long now = Environment.TickCount64;
        double seconds = (now - lastTicks) / 1000.0;
        lastTicks = now;
        // A burst of two seconds' worth is fine; a second stalled frame sends a backlog at once.
        messages = Math.Min(2.0 * messagesPerSecond, messages + seconds * messagesPerSecond) - 1;
        bytes = Math.Min(2.0 * bytesPerSecond, bytes + seconds * bytesPerSecond) - size;
        return messages >= 0 && bytes >= 0;
    }
}

/// <summary>Handshakes that went wrong, by address: an address that keeps failing is not heard for a while.</summary>
public sealed class KnockCounter(int failures = 5, int windowMs = 10_000)
{
    readonly Dictionary<System.Net.IPAddress, (int count, long since)> byAddress = new();

    public bool Barred(System.Net.IPAddress a) =>
        byAddress.TryGetValue(a, out var e) && e.count >= failures && Environment.TickCount64 - e.since < windowMs;

    public void Failed(System.Net.IPAddress a)
    {
        long now = Environment.TickCount64;
        if (byAddress.Count > 4096) byAddress.Clear(); // a flood of spoofed addresses cannot grow this without end
        byAddress[a] = byAddress.TryGetValue(a, out var e) && now - e.since < windowMs ? (e.count + 1, e.since) : (1, now);
    }
}
