using Lineforce.Data;
using Lineforce.Platform;
using Lineforce.Platform.Maths;

namespace Lineforce.Services;

/// <summary>The shop's free coins: 250 for a watched video.</summary>
public sealed class ConsumeAbleAds : RewardReceiver
{
    public const int Reward = 250;

    public override void VideoWatches()
    {
        Log.Info("Rewarded Ad Showed Give Reward");
        Wallet.Pay(Reward);
    }
}
