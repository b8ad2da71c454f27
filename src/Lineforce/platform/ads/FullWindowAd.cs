namespace Lineforce.Platform.Ads;

public enum FullWindowKind { Video, Interstitial }

/// <summary>
/// An advert that covers the window while it runs. A video counts down and can be closed at any time, which
/// forfeits the reward; an interstitial can be closed once its wait is over.
/// </summary>
public sealed class FullWindowAd
{
    readonly Action<bool> ended;

    internal FullWindowAd(FullWindowKind kind, string network, float length, AdCreative creative, Action<bool> ended)
    {
        Kind = kind;
        Network = network;
        Length = length;
        Creative = creative;
        this.ended = ended;
    }

    public FullWindowKind Kind { get; }
    /// <summary>Which network shows it, for the small print on the card.</summary>
    public string Network { get; }
    /// <summary>Video: seconds until watched. Interstitial: seconds until it can be closed.</summary>
    public float Length { get; }
    public AdCreative Creative { get; }
    public float Elapsed { get; internal set; }
    public bool Ended { get; private set; }

    public float Remaining => MathF.Max(0f, Length - Elapsed);
    public bool CanClose => Kind == FullWindowKind.Video || Elapsed >= Length;

    /// <summary>Ends it once: watched means a video ran to its end (an interstitial always counts as seen).</summary>
    internal void End(bool watched)
    {
        if (Ended) return;
        Ended = true;
        ended(watched);
    }
}
