using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Stage;

namespace Lineforce.Match;

/// <summary>
/// The quick-play session: the level and its target, the enemies' health at that level, the points of the
/// current match, and which arena comes next (groups in a shuffled cycle, a random arena inside each).
/// </summary>
public sealed class QuickplayMode
{
    public const string LevelKey = "QuickPlayLevel", LastPlayedGroupKey = "LastPlayedGroup";

    public sealed class LevelData(int groupID, int levelID)
    {
        public int groupID = groupID;
        public int levelID = levelID;
    }

    public float startPoint = 100f;
    public float killReward = 100f;
    public float assistReward = 50f;
    public float enemyBaseHP = 75f;
    public float playerBaseHP = 150f;
    public float currentLevelPoint;
    public int currentMapID;
    public List<int> playingGroup = new();
    public List<LevelData> levelByGroup = new();

    /// <summary>(current points, target), whenever points are added.</summary>
    public event Action<float, float>? OnLevelPointChange;

    public QuickplayMode(IReadOnlyList<Map> maps)
    {
        foreach (var map in maps)
        {
            if (!playingGroup.Contains(map.backgroundID)) playingGroup.Add(map.backgroundID);
            levelByGroup.Add(new LevelData(map.backgroundID, map.id));
        }
    }

    /// <summary>
    /// Levels won. A stored count below 0 (an edited store) reads as 0, and the highest reads one short of the
    /// integer limit, so the shown level (this + 1) and the next one always fit.
    /// </summary>
    public int Level
    {
        get => Math.Clamp(Prefs.GetInt(LevelKey, 0), 0, int.MaxValue - 1);
        set => Prefs.SetInt(LevelKey, value);
    }

    public int LastPlayedGroup
    {
        get => Prefs.GetInt(LastPlayedGroupKey, -1);
        set => Prefs.SetInt(LastPlayedGroupKey, value);
    }

    public float CurrentLevelPoint
    {
        get => currentLevelPoint;
        set
        {
            currentLevelPoint = value;
            OnLevelPointChange?.Invoke(value, GetLevelTarget());
        }
    }

    /// <summary>
    /// Where the growth of the target and the enemies' health stops: reached only by a stored level far beyond
    /// play (about 1,370 for the target, 6,500 for health), it leaves the products made of it (health bars,
    /// outfit bonuses) well inside the float range, where the plain power would become infinite.
    /// </summary>
    public const float GrowthLimit = 1e30f;

    public float GetLevelTarget() => MathF.Min(startPoint * MathF.Pow(1.05f, Level), GrowthLimit);
    public float GetPlayerBaseHealth() => playerBaseHP;
    public float GetLevelEnemyHealth() => MathF.Min(enemyBaseHP * MathF.Pow(1.01f, Level), GrowthLimit);

    public void EnemyDie(bool kill)
    {
        currentLevelPoint += kill ? killReward : assistReward;
        OnLevelPointChange?.Invoke(currentLevelPoint, GetLevelTarget());
    }

    public bool IsCompleted() => GetLevelTarget() <= currentLevelPoint;

    public void ResetSessionData()
    {
        currentLevelPoint = 0f;
        var keyed = playingGroup.Select(g => (key: Rand.NewGuid(), group: g)).ToList();
        keyed.Sort((a, b) => a.key.CompareTo(b.key));
        playingGroup = keyed.Select(k => k.group).ToList();
        if (playingGroup.Count >= 2 && playingGroup[0] == LastPlayedGroup)
        {
            playingGroup.RemoveAt(0);
            playingGroup.Add(LastPlayedGroup);
        }
        currentMapID = GetNextMap();
    }

    public void NextMap() => currentMapID = GetNextMap();

    public int GetNextMap()
    {
        if (playingGroup.Count == 0) return currentMapID;
        LastPlayedGroup = playingGroup[0];
        int group = LastPlayedGroup;
        playingGroup.RemoveAt(0);
        playingGroup.Add(group);
        var ids = new List<int>();
        foreach (var l in levelByGroup)
            if (l.groupID == group) ids.Add(l.levelID);
        return ids[Rand.Range(0, ids.Count)];
    }
}
