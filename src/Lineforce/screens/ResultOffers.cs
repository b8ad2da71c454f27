using Lineforce.Services;

namespace Lineforce.Screens;

/// <summary>The result screen's coin multiplier: a watched video pays the multiplied coins once and hides the offer.</summary>
public sealed class MultiplierVideo : RewardReceiver
{
    public IngameUI? ui;

    public override void VideoWatches()
    {
        // Paid only while its offer is still up: once per result.
        if (ui != null && ui.postGame && ui.x2CoinButton is { ActiveSelf: true }) ui.RewardMoreCoins();
    }
}

/// <summary>The free try before a match: a watched video starts it with the offered weapon.</summary>
public sealed class FreeTryVideo : RewardReceiver
{
    public IngameUI? ui;

    public override void VideoWatches()
    {
        if (ui != null && ui.WaitingForStart) ui.StartWithFreeWeapon();
    }
}
