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

/// <summary>
/// Handshakes that went wrong, by address: an address that keeps failing is not heard for a while. The network
/// library sends a connection request again until it hears back, so copies of one request can come in after it
/// was answered: those are the same knock, answered as it was and never counted as another guess.
/// </summary>
public sealed class KnockCounter(int failures = 5, int windowMs = 10_000)
{
    /// <summary>Refused requests remembered, so their late copies get the same answer.</summary>
    public const int Remembered = 1024;
    readonly Dictionary<System.Net.IPAddress, (int count, long since)> byAddress = new();
    readonly Dictionary<string, (Refusal why, long at)> answered = new();
    readonly Queue<string> answeredOrder = new();

    public bool Barred(System.Net.IPAddress a) =>
        byAddress.TryGetValue(a, out var e) && e.count >= failures && Environment.TickCount64 - e.since < windowMs;

    /// <summary>The refusal this very request got before, within the window; null for a request not seen.</summary>
    public Refusal? AnsweredBefore(ReadOnlySpan<byte> words) =>
        answered.TryGetValue(Convert.ToBase64String(words), out var e) && Environment.TickCount64 - e.at < windowMs ? e.why : null;

    /// <summary>A request refused: remembered for its copies, and counted against the address when it was a failure.</summary>
    public void Refused(System.Net.IPAddress a, ReadOnlySpan<byte> words, Refusal why, bool failure)
    {
        string k = Convert.ToBase64String(words);
        if (answered.TryAdd(k, (why, Environment.TickCount64))) answeredOrder.Enqueue(k);
        if (answeredOrder.Count > Remembered) answered.Remove(answeredOrder.Dequeue());
        if (failure) Failed(a);
    }

    /// <summary>The address proved it knows the code: what it mistyped before counts no more.</summary>
    public void Admitted(System.Net.IPAddress a) => byAddress.Remove(a);

    public void Failed(System.Net.IPAddress a)
    {
        long now = Environment.TickCount64;
        if (byAddress.Count > 4096) byAddress.Clear(); // a flood of spoofed addresses cannot grow this without end
        byAddress[a] = byAddress.TryGetValue(a, out var e) && now - e.since < windowMs ? (e.count + 1, e.since) : (1, now);
    }
}
