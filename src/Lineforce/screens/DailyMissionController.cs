using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

public enum MissionType { Kill = 0, Shoot = 1, Win = 2, DealDamage = 3, Run = 4, PickUpWeapon = 5, Headshot = 6 }

// Stand-in until the daily missions arrive: progress is counted in memory only.
public sealed class DailyMissionController : Component
{
    public readonly float[] progress = new float[7];

    public void AddMissionProgress(MissionType type, float amount) => progress[(int)type] += amount;

    public void CheckMissions() { }
}
