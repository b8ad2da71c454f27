using Lineforce.Match;

namespace Lineforce.Tests.Match;

public class DrawnFightAllocationTests
{
    /// <summary>The whole match screen drawn as in the window (arena, background, fighters, weapons lying
    /// about, the in-game interface and its icons) with the fighters standing: nothing is made per frame.</summary>
    [Fact]
    public void Drawing_a_match_allocates_nothing_once_warm()
    {
        using var f = new MatchFixture(drawn: true);
        f.Game.AllowComputer = false;
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        if (f.Game.ingameUI!.WaitingForStart) f.Game.ingameUI.StartPlayGame();
        f.Seconds(5f);
        QuietWindows.AssertMostlyZero(QuietWindows.Measure(8, () => f.Frames(30)));
    }
}
