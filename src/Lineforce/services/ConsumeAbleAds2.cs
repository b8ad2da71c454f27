using Lineforce.Data;
using Lineforce.Platform;
using Lineforce.Platform.Maths;

namespace Lineforce.Services;

/// <summary>The big coin bonus: 2000 for a watched video.</summary>
public sealed class ConsumeAbleAds2 : RewardReceiver
{
    public const int Reward = 2000;

    public override void VideoWatches()
    {
        Log.Info("Rewarded Ad Showed Give Reward");
        Wallet.Pay(Reward);
    }
}
