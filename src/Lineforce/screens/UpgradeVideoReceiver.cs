using Lineforce.Platform;
using Lineforce.Platform.Store;
using Lineforce.Services;

namespace Lineforce.Screens;

/// <summary>
/// The milestone upgrades (from levels 5, 10 and 15 shown) are unlocked by a watched video and then paid in coins
/// like any other. The unlock is stored per weapon as the level it opens, so it survives a restart and a later
/// milestone needs a video of its own.
/// </summary>
public sealed class UpgradeVideoReceiver : RewardReceiver
{
    public const string KeyPrefix = "UpgradeVideo";

    public ShopItemUI? shop;
    /// <summary>What the video asked for will unlock: set when it is asked, so a later selection cannot change it.</summary>
    public int weaponId = -1, level = -1;

    public static int UnlockedLevel(int weaponId) => Prefs.GetInt(KeyPrefix + weaponId, -1);

    public void Ask(ShopItemUI from, int weapon, int atLevel)
    {
        (shop, weaponId, level) = (from, weapon, atLevel);
        WatchRewardedVideo();
    }

    public override void VideoWatches()
    {
        if (weaponId < 0) return;
        Log.Info($"upgrade of weapon {weaponId} at level {level + 1} unlocked by a video");
        Prefs.SetInt(KeyPrefix + weaponId, level);
        // The detail area shows the coin face now, if it still shows that weapon.
        if (shop?.showingWeapon is { } w && w.id == weaponId && shop.showType == Data.ShopItemType.Weapon) shop.ShowItemData(w);
    }
}
