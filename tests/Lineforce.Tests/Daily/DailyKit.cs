using Lineforce.Daily;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;
using Lineforce.Screens;
using Lineforce.Tests.Match;

namespace Lineforce.Tests.Daily;

/// <summary>Helpers of the daily tests: a pinned clock, all seven kinds in play, clicks and key taps on the real scene.</summary>
static class DailyKit
{
    /// <summary>Puts one mission of every kind into the controller's slots, so every feed has a mission to count into.</summary>
    public static void AllKinds(DailyMissionController c)
    {
        // Stored as today's set, so a controller that has not started yet loads these instead of drawing its own.
        c.MissionDay = DeviceClock.Today;
        c.todayMissions = new Mission[DailySettings.KindCount];
        for (int i = 0; i < DailySettings.KindCount; i++)
        {
            c.todayMissions[i] = new Mission(i, (MissionType)i);
            // Far off, so no feed completes its mission while a test counts.
            c.todayMissions[i].Amount = 1e6f;
        }
    }

    public static float Progress(DailyMissionController c, MissionType type) => c.todayMissions[(int)type].CurrentProgress;

    /// <summary>Pins this thread's device clock until disposed.</summary>
    public static IDisposable Clock(DateTime at)
    {
        DeviceClock.SetFixed(at);
        return new Reset();
    }

    sealed class Reset : IDisposable
    {
        public void Dispose() => DeviceClock.Reset();
    }

    /// <summary>A real scene whose calendar reward is due (nothing collected yet), unless the test prepares otherwise.</summary>
    public static MatchFixture DueScene(Action<KeyValueStore>? prepare = null, string? storeFile = null, int seed = 1)
    {
        Input.Reset();
        return new MatchFixture(seed, s => { s.DeleteKey("DailyRewardDay"); prepare?.Invoke(s); }, storeFile);
    }

    /// <summary>A left click on the middle of the button, a frame down and a frame up.</summary>
    public static void Click(MatchFixture f, Button b)
    {
        var (topLeft, size) = b.Widget.ScreenRect;
        Input.SetPointer(Screen.ReferenceToWindow(topLeft + size / 2));
        Input.SetMouseButton(0, true);
        f.Frames(1);
        Input.SetMouseButton(0, false);
        f.Frames(1);
    }

    public static void Tap(MatchFixture f, Key key)
    {
        Input.TapKey(key);
        f.Frames(1);
    }

    public static void Tap(MatchFixture f, PadButton button)
    {
        Input.SetPadButton(button, true);
        f.Frames(1);
        Input.SetPadButton(button, false);
        f.Frames(1);
    }
}
