using System.Globalization;
using Lineforce.Data;
using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;

namespace Lineforce.Daily;

/// <summary>
/// Today's missions: a fresh set of different kinds when the scene starts on a later day than the stored set's,
/// else the stored set with its progress. A day that turns while the game runs takes effect at the next start.
/// Play feeds progress in; a finished mission pays once; a marker on the menu says a reward is waiting.
/// </summary>
public sealed class DailyMissionController : Component
{
    static readonly DateTime NoDay = new(1970, 1, 1);

    /// <summary>One entry per slot; the length, the number of missions a day, comes with the scene (at most 7).</summary>
    public Mission[] todayMissions = [];
    /// <summary>The pulse on the object beside the Daily Missions button that shows a reward waits.</summary>
    public TweenScale? tweener;

    /// <summary>The day of the stored mission set, kept as day:month:year; 1 January 1970 when none or unreadable.</summary>
    public DateTime MissionDay
    {
        get
        {
            string[] f = Prefs.GetString(StoreKeys.MissionDay, StoreKeys.MissionDayDefault).Split(':');
            if (f.Length >= 3 && Int(f[0], out int d) && Int(f[1], out int m) && Int(f[2], out int y)
                && y is >= 1 and <= 9999 && m is >= 1 and <= 12 && d >= 1 && d <= DateTime.DaysInMonth(y, m))
                return new DateTime(y, m, d);
            return NoDay;
        }
        set => Prefs.SetString(StoreKeys.MissionDay, string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", value.Day, value.Month, value.Year));
    }

    protected internal override void Start()
    {
        // A collection cut off by the last exit is finished before a new day's set can replace its mission.
        DailyPayout.Recover();
        ChooseMissions();
    }

    /// <summary>Draws today's set if the stored one is from an earlier day, else loads the stored one.</summary>
    public void ChooseMissions()
    {
        DateTime today = DeviceClock.Today;
        if (today > MissionDay)
        {
            MissionDay = today;
            var pool = new List<MissionType>(DailySettings.KindCount);
            for (int k = 0; k < DailySettings.KindCount; k++) pool.Add((MissionType)k);
            for (int i = 0; i < todayMissions.Length && pool.Count > 0; i++)
            {
                int pick = Rand.Range(0, pool.Count);
                todayMissions[i] = new Mission(i, pool[pick]);
                pool.RemoveAt(pick);
            }
            Log.Info($"daily: new missions for {today:yyyy-MM-dd}: {string.Join(", ", todayMissions.Select(m => m?.Description))}");
        }
        else
            for (int i = 0; i < todayMissions.Length; i++) todayMissions[i] = new Mission(i);
    }

    /// <summary>Adds to the first of today's missions of the kind that is not done yet; no cap, so the last add may overshoot.</summary>
    public void AddMissionProgress(MissionType type, float amount)
    {
        // A broken number from the physics must not poison a stored progress for the rest of the day.
        if (!float.IsFinite(amount)) return;
        foreach (var m in todayMissions)
        {
            if (m == null || m.type != type || m.IsDone) continue;
            m.CurrentProgress += amount;
            return;
        }
    }

    /// <summary>Shows the marker while a finished mission waits to be collected, hides it otherwise.</summary>
    public void CheckMissions()
    {
        if (todayMissions.Length == 0) return;
        foreach (var m in todayMissions)
        {
            if (m == null || !m.IsDone || m.Collected) continue;
            if (tweener.IsAlive())
            {
                tweener!.GameObject.SetActive(true);
                tweener.PlayForward();
            }
            return;
        }
        if (tweener.IsAlive()) tweener!.GameObject.SetActive(false);
    }

    /// <summary>Pays slot <paramref name="id"/> once; false when it was collected already, or is not done.</summary>
    public bool CollectPrize(int id)
    {
        if (id < 0 || id >= todayMissions.Length || todayMissions[id] is not { } m) return false;
        if (m.Collected || !m.IsDone) return false;
        int reward = m.Reward;
        DailyPayout.PayMission(m, reward);
        Log.Info($"daily: mission {id} ({m.type}) collected, {reward} coins");
        CheckMissions();
        return true;
    }

    /// <summary>True while a finished mission waits to be collected.</summary>
    public bool RewardWaiting => todayMissions.Any(m => m != null && m.IsDone && !m.Collected);

    static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
}
