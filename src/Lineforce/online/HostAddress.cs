using System.Net;
using System.Net.Sockets;

namespace Lineforce.Online;

/// <summary>
/// Where a player says the host is: an IPv4 address, an IPv6 address (in brackets when a port follows) or a
/// host name, and a port. What was typed is only ever read as these; a name is looked up by the system's
/// resolver, off the frame and for a few seconds at most.
/// </summary>
public sealed record HostAddress(string host, int port, IPAddress? literal)
{
    public const int MaxLength = 255 + 8;
    public static readonly TimeSpan LookupTime = TimeSpan.FromSeconds(3);

    /// <summary>Reads "host", "host:port", "1.2.3.4:port", "[::1]:port" or a bare IPv6 address; null when it is none of these.</summary>
    public static HostAddress? Parse(string text, int defaultPort)
    {
        text = text.Trim();
        if (text.Length == 0 || text.Length > MaxLength) return null;
        string host;
        string? port = null;
        if (text[0] == '[')
        {
            int close = text.IndexOf(']');
            if (close < 0) return null;
            host = text[1..close];
            string rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return null;
                port = rest[1..];
            }
            return IPAddress.TryParse(host, out var v6) && v6.AddressFamily == AddressFamily.InterNetworkV6 && host.All(c => char.IsAsciiHexDigit(c) || c is ':' or '.')
                && ReadPort(port, defaultPort) is int p ? new HostAddress(v6.ToString(), p, v6) : null;
        }
        int colons = text.Count(c => c == ':');
        if (colons > 1)
            // Without brackets, colons are the address's own: no port can follow.
            return IPAddress.TryParse(text, out var bare) && bare.AddressFamily == AddressFamily.InterNetworkV6 && text.All(c => char.IsAsciiHexDigit(c) || c is ':' or '.')
                ? new HostAddress(bare.ToString(), defaultPort, bare) : null;
        int colon = text.IndexOf(':');
        (host, port) = colon < 0 ? (text, null) : (text[..colon], text[(colon + 1)..]);
        if (ReadPort(port, defaultPort) is not int at) return null;
        if (host.All(c => char.IsAsciiDigit(c) || c == '.'))
            // Digits and dots are an IPv4 address in full, never a name, nor the system's shorthand ("10.1" for 10.0.0.1).
            return host.Split('.') is { Length: 4 } parts && parts.All(Octet) ? new HostAddress(host, at, IPAddress.Parse(host)) : null;
        return IsHostName(host) ? new HostAddress(host.ToLowerInvariant(), at, null) : null;
    }

    static bool Octet(string s) => s.Length is > 0 and <= 3 && int.Parse(s) <= 255 && (s.Length == 1 || s[0] != '0');

    static int? ReadPort(string? s, int defaultPort)
    {
        if (s == null) return defaultPort;
        return s.Length is > 0 and <= 5 && s.All(char.IsAsciiDigit) && int.Parse(s) is >= 1 and <= 65535 and var p ? p : null;
    }

    /// <summary>Letters, digits and hyphens in dot-separated labels of 1 to 63, none starting or ending with a hyphen.</summary>
    public static bool IsHostName(string s) =>
        s.Length is > 0 and <= 253 && s.Split('.').All(label => label.Length is > 0 and <= 63 && label[0] != '-' && label[^1] != '-' && label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'));

    public override string ToString() => literal?.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{host}]:{port}" : $"{host}:{port}";

    /// <summary>The address to send to: the one typed, or the first the name resolves to (IPv4 before IPv6); null when the name
    /// does not resolve within <see cref="LookupTime"/>.</summary>
    public async Task<IPEndPoint?> Resolve(CancellationToken cancel = default)
    {
        if (literal != null) return new IPEndPoint(literal, port);
        try
        {
            var all = await Dns.GetHostAddressesAsync(host, AddressFamily.Unspecified, cancel).WaitAsync(LookupTime, cancel).ConfigureAwait(false);
            var pick = all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
            return pick == null ? null : new IPEndPoint(pick, port);
        }
        catch (Exception e) when (e is SocketException or TimeoutException or OperationCanceledException or ArgumentException) { return null; }
    }
}
