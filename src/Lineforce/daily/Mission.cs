using System.Globalization;
using Lineforce.Data;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;

namespace Lineforce.Daily;

/// <summary>
/// One daily-mission slot. Everything but the slot and its kind lives in the store under the slot's keys and is
/// read and written on every access, so a restart on the same day goes on where play stopped.
/// </summary>
public sealed class Mission
{
    public int missionOrder;
    public MissionType type;

    /// <summary>A new mission of <paramref name="type"/> in the slot: no progress, a freshly drawn target, not collected.</summary>
    public Mission(int missionOrder, MissionType type)
    {
        this.missionOrder = missionOrder;
        this.type = type;
        CurrentProgress = 0f;
        IntType = (int)type;
        if (DailySettings.Current.Kind((int)type) is { } kind) Amount = kind.DrawTarget();
        Collected = false;
    }

    /// <summary>The mission stored in the slot.</summary>
    public Mission(int missionOrder)
    {
        this.missionOrder = missionOrder;
        type = (MissionType)IntType;
    }

    public string PrefKeyProgress => StoreKeys.DailyMissionProgress(missionOrder);
    public string PrefKeyAmount => StoreKeys.DailyMissionAmount(missionOrder);
    public string PrefKeyType => StoreKeys.DailyMissionType(missionOrder);
    public string PrefKeyCollect => StoreKeys.DailyMissionCollect(missionOrder);

    /// <summary>Stored progress; a NaN stored (an edited store) reads as 0, or the mission could never be finished.</summary>
    public float CurrentProgress
    {
        get => Prefs.GetFloat(PrefKeyProgress, 0f) is var p && float.IsNaN(p) ? 0f : p;
        set => Prefs.SetFloat(PrefKeyProgress, value);
    }

    /// <summary>The target.</summary>
    public float Amount
    {
        get => Prefs.GetFloat(PrefKeyAmount, 0f);
        set => Prefs.SetFloat(PrefKeyAmount, value);
    }

    public int IntType
    {
        get => Prefs.GetInt(PrefKeyType, 0);
        set => Prefs.SetInt(PrefKeyType, value);
    }

    public bool IsDone => CurrentProgress >= Amount;

    /// <summary>True only when the stored flag is exactly 1; it can be set only once the mission is done.</summary>
    public bool Collected
    {
        get => Prefs.GetInt(PrefKeyCollect, 0) == 1;
        set
        {
            if (!value) Prefs.SetInt(PrefKeyCollect, 0);
            else if (IsDone) Prefs.SetInt(PrefKeyCollect, 1);
        }
    }

    /// <summary>The kind's text with the target; a run's target is shown as a whole number. Empty for an unknown kind.</summary>
    public string Description
    {
        get
        {
            if (DailySettings.Current.Kind((int)type) is not { } kind) return "";
            float target = Amount;
            string shown = type == MissionType.Run
                ? MathF.Round(target, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture)
                : target.ToString(CultureInfo.InvariantCulture);
            // The strings table has the text in the player's language; the daily file's own is the English.
            string key = "mission." + type;
            string text = Localization.Table?.Has(key, Localization.Language) == true ? Localization.Get(key) : kind.text;
            return string.Format(CultureInfo.InvariantCulture, text, shown);
        }
    }

    /// <summary>The target times the kind's factor, to the nearest coin (halves to even); 0 for an unknown kind.</summary>
    public int Reward
    {
        get
        {
            if (DailySettings.Current.Kind((int)type) is not { } kind) return 0;
            float target = Amount;
            double rough = target * kind.factor;
            // A target edited outside the game pays nothing rather than breaking the sum.
            if (!double.IsFinite(rough) || rough <= 0) return 0;
            if (rough >= int.MaxValue) return int.MaxValue;
            // In decimal, so 7000 × 0.12 is exactly 840 and a half is a true half.
            return (int)Math.Round((decimal)target * (decimal)kind.factor, MidpointRounding.ToEven);
        }
    }
}
