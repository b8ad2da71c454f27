using Lineforce.Screens;

namespace Lineforce.Tests.Daily;

/// <summary>Puts one mission of every kind into the controller's slots, so every feed has a mission to count into.</summary>
static class DailyKit
{
    public static void AllKinds(DailyMissionController c)
    {
        c.todayMissions = new Mission[DailySettings.KindCount];
        for (int i = 0; i < DailySettings.KindCount; i++)
        {
            c.todayMissions[i] = new Mission(i, (MissionType)i);
            // Far off, so no feed completes its mission while a test counts.
            c.todayMissions[i].Amount = 1e6f;
        }
    }

    public static float Progress(DailyMissionController c, MissionType type) => c.todayMissions[(int)type].CurrentProgress;
}
