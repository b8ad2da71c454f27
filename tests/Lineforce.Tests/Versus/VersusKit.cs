using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;
using Lineforce.Tests.Match;
using Lineforce.Versus;

namespace Lineforce.Tests.Versus;

/// <summary>The real main scene with its versus director, and quick ways into a match.</summary>
static class VersusKit
{
    public static MatchFixture Scene(int seed = 1, string? storeFile = null)
    {
        Input.Reset();
        return new MatchFixture(seed, storeFile: storeFile);
    }

    public static VersusDirector Director(this MatchFixture f) => f.Engine.FindObjectOfType<VersusDirector>()!;

    public static LobbySlot Human(ControlDevice d, int outfit = 0) => new(SlotKind.Human, d, outfit);
    public static LobbySlot Computer(int outfit = 0) => new(SlotKind.Computer, default, outfit);

    /// <summary>Starts a match and runs through the countdown, so the fighters are under control.</summary>
    public static VersusDirector Fight(this MatchFixture f, int roundsToWin, params LobbySlot[] slots)
    {
        var d = f.Director();
        d.StartMatch(slots, roundsToWin);
        Assert.True(f.RunUntil(() => d.phase == VersusPhase.Fight, 10f), "the countdown never ended");
        return d;
    }

    public static void Kill(CharacterInformation victim, CharacterInformation? by) =>
        victim.characterHealth!.TakeDamage(100_000f, by, false);
}
