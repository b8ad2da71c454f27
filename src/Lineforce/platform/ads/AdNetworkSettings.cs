using Lineforce.Platform.Render;

namespace Lineforce.Platform.Ads;

/// <summary>How one simulated advert network behaves: how often a load finds an advert and how long things take.</summary>
public sealed record AdNetworkSettings
{
    /// <summary>Chance (0 to 1) that a load finds an advert to show.</summary>
    public float FillRate { get; init; } = 0.85f;
    /// <summary>Real seconds a load takes before it succeeds or fails.</summary>
    public float LoadSeconds { get; init; } = 1.5f;
    /// <summary>Real seconds a rewarded video runs before it has been watched.</summary>
    public float VideoSeconds { get; init; } = 5f;
    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseAfter { get; init; } = 2f;
    /// <summary>Real seconds before a network that reloads by itself tries again after a failed load.</summary>
    public float RetrySeconds { get; init; } = 10f;
}

/// <summary>What an advert shows: the game hands the networks its own pictures to advertise.</summary>
public sealed record AdCreative(string Title, string Line, Color Top, Color Bottom, Color Accent);
