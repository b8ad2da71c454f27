using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Tests.Match;

namespace Lineforce.Tests.Ingame;

/// <summary>The menus and panels drawn as in the window, left open with nothing changing: nothing is made per frame.</summary>
public class DrawnPanelAllocationTests
{
    public static TheoryData<string> Panels => new() { "menu", "shop", "daily missions", "options", "pause", "backpack" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void An_open_panel_allocates_nothing_once_warm(string panel)
    {
        Input.Reset();
        using var f = new MatchFixture(drawn: true, prepareStore: _ => PersistenData.SetWeaponLevel(2, 3));
        var g = f.Game;
        // The demo fight behind the menu throws punches, each a routine of its own; held still, only the menu is measured.
        foreach (var p in g.visualEffect!.demoPlayers) p!.freeze = true;
        switch (panel)
        {
            case "shop": g.menuUI!.OpenShop(); break;
            case "daily missions": g.menuUI!.ShowDailyMission(); break;
            case "options": g.menuUI!.ShowOptions(); break;
            case "pause" or "backpack":
                g.AllowComputer = false;
                g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
                if (g.ingameUI!.WaitingForStart) g.ingameUI.StartPlayGame();
                Assert.True(f.RunUntil(() => g.playerController!.canControl, 4f));
                if (panel == "pause") g.ingameUI.PauseFight();
                else
                {
                    Input.TapKey(Key.B);
                    f.Frames(1);
                    Assert.True(g.backpackUI!.show);
                }
                break;
        }
        f.Seconds(2f);
        QuietWindows.AssertMostlyZero(QuietWindows.Measure(8, () => f.Frames(30)));
    }
}
