using Lineforce.Match;
using Lineforce.Platform.Scene;
using Lineforce.Screens;

namespace Lineforce.Services;

/// <summary>The continue after death: a watched video revives the player.</summary>
public sealed class ConsumeAbleAds1 : RewardReceiver
{
    public override void VideoWatches()
    {
        // A video that ends after the offer has closed (the level already lost) revives nobody.
        var offer = Engine.FindObjectOfType<WatchVideoContinue>(includeInactive: true);
        if (offer is { shown: true }) Game.instance?.MyOnAdsComplete();
    }

    protected override void OnNoNetwork()
    {
        Engine.FindObjectOfType<WatchVideoContinue>(includeInactive: true)?.NoThanks();
        Time.TimeScale = 1f;
    }
}
