using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Lineforce.Platform.Device;

/// <summary>Whether the device is on a network: some interface besides loopback is up.</summary>
public static class Network
{
    // Asking the system reads a handful of files; screens ask every frame, once a second is plenty.
    static readonly long RecheckTicks = Stopwatch.Frequency;
    static long checkedAt = long.MinValue;
    static bool lastAnswer;

    [ThreadStatic] static bool? forced;

    public static bool IsReachable
    {
        get
        {
            if (forced is { } f) return f;
            long now = Stopwatch.GetTimestamp();
            if (now - Volatile.Read(ref checkedAt) >= RecheckTicks || checkedAt == long.MinValue)
            {
                bool up;
                try { up = NetworkInterface.GetIsNetworkAvailable(); }
                catch (NetworkInformationException) { up = false; }
                lastAnswer = up;
                Volatile.Write(ref checkedAt, now);
            }
            return lastAnswer;
        }
    }

    /// <summary>Answer <paramref name="reachable"/> on this thread (null asks the system again); for tests.</summary>
    public static void Force(bool? reachable) => forced = reachable;
}
