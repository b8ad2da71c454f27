using Lineforce.Services;

namespace Lineforce.Screens;

/// <summary>The calendar's double button: asks for a rewarded video and, once it has been watched, pays twice.</summary>
public sealed class DailyRewardReceiver : RewardReceiver
{
    public DailyRewardUI? dailyReward;

    public override void VideoWatches() => dailyReward?.CollectX2();
}
