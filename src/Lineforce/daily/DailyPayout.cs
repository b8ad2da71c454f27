using System.Globalization;
using Lineforce.Data;
using Lineforce.Platform;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Store;

namespace Lineforce.Daily;

/// <summary>
/// Pays a daily collection so that a crash at any moment neither pays it twice nor loses it. Each store write is
/// committed on its own, so the coins and the collected mark are two commits; a note of the payment (balance
/// before and after) is written first and cleared last, and the next start finishes whatever a note still names.
/// </summary>
public static class DailyPayout
{
    const string MissionTag = "mission", RewardTag = "reward";

    /// <summary>Pays a done, uncollected mission and marks it collected.</summary>
    public static void PayMission(Mission mission, int coins)
    {
        int before = Wallet.Balance, after = Wallet.After(coins);
        Note($"{MissionTag}:{mission.missionOrder}:{before}:{after}");
        mission.Collected = true;
        Wallet.Pay(coins);
        Note("");
    }

    /// <summary>Pays day <paramref name="day"/> of the reward calendar and stores it as collected today.</summary>
    public static void PayReward(int day, int coins, DateTime today)
    {
        int before = Wallet.Balance, after = Wallet.After(coins);
        Note($"{RewardTag}:{day}:{today.Year}:{today.Month}:{today.Day}:{before}:{after}");
        PersistenData.SaveRewardProgress(day, today);
        Wallet.Pay(coins);
        Note("");
    }

    /// <summary>Finishes a payment that a crash interrupted; nothing when none was.</summary>
    public static void Recover()
    {
        string note = Prefs.GetString(StoreKeys.DailyPayout, "");
        if (note.Length == 0) return;
        string[] f = note.Split(':');
        int[] n = new int[f.Length - 1];
        bool ok = f.Length >= 4;
        for (int i = 1; ok && i < f.Length; i++) ok = int.TryParse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i - 1]);
        if (ok && f[0] == MissionTag && n.Length == 3)
            new Mission(n[0]).Collected = true;
        else if (ok && f[0] == RewardTag && n.Length == 6 && ValidDate(n[1], n[2], n[3]))
        {
            var day = new DateTime(n[1], n[2], n[3]);
            if (PersistenData.DailyRewardDay != day || PersistenData.DailyRewardProgress != n[0]) PersistenData.SaveRewardProgress(n[0], day);
        }
        else
        {
            Log.Warn($"daily: an unreadable payment note '{Log.Clip(note)}' was dropped");
            Note("");
            return;
        }
        int before = n[^2], after = n[^1];
        // Only the balance the note started from still lacks the payment.
        if (Wallet.Balance == before) Wallet.Pay((int)Math.Clamp((long)after - before, int.MinValue, int.MaxValue));
        Note("");
        Log.Info($"daily: finished a payment cut off by the last exit ({note}); balance {PersistenData.Coin}");
    }

    static void Note(string text) => Prefs.SetString(StoreKeys.DailyPayout, text);

    static bool ValidDate(int y, int m, int d) => y is >= 1 and <= 9999 && m is >= 1 and <= 12 && d >= 1 && d <= DateTime.DaysInMonth(y, m);
}
