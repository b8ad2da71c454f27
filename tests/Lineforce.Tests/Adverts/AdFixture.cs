using Lineforce.Match;
using Lineforce.Platform.Ads;
using Lineforce.Platform.Device;
using Lineforce.Platform.Store;
using Lineforce.Tests.Match;

namespace Lineforce.Tests.Adverts;

/// <summary>The real main scene with the advert networks set to known fills and a forced network.</summary>
public sealed class AdFixture : IDisposable
{
    public AdFixture(float firstFill = 1f, float secondFill = 1f, bool online = true, Action<KeyValueStore>? store = null, int seed = 1)
    {
        Input.Reset();
        Toast.Clear();
        Network.Force(online);
        Links.OpenerOverride = "true"; // no browser from a test
        Match = new MatchFixture(seed, store);
        Networks = AdNetworks.Of(Match.Engine);
        Networks.First = new AdNetworkSettings { FillRate = firstFill, LoadSeconds = 0.5f, VideoSeconds = 5f };
        Networks.Second = new AdNetworkSettings { FillRate = secondFill, LoadSeconds = 0.5f, VideoSeconds = 5f };
        // Let the loads the scene started (with the shipped timings) finish.
        Match.Seconds(3f);
    }

    public MatchFixture Match { get; }
    public AdNetworks Networks { get; }
    public Game Game => Match.Game;

    public void Frames(int n) => Match.Frames(n);
    public void Seconds(float s) => Match.Seconds(s);
    public bool RunUntil(Func<bool> done, float seconds) => Match.RunUntil(done, seconds);

    /// <summary>A match in play with the controls handed over.</summary>
    public void StartMatch()
    {
        Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        if (Game.ingameUI!.WaitingForStart) Game.ingameUI.StartPlayGame();
        Assert.True(RunUntil(() => Game.playerController!.canControl, 4f));
    }

    /// <summary>Kills the player in the arena and waits for the continue offer.</summary>
    public void DieAndGetOffer()
    {
        StartMatch();
        Game.players[0]!.characterHealth!.TakeDamage(1000f, Game.players[1], false);
        Assert.True(RunUntil(() => Game.watchToContinue!.shown, 1f));
    }

    /// <summary>Dies in the arena, declines the continue offer and waits for the result.</summary>
    public void LoseToTheResult()
    {
        DieAndGetOffer();
        Game.watchToContinue!.NoThanks();
        Assert.True(RunUntil(() => Game.ingameUI!.postGame, 4f));
    }

    public void Dispose()
    {
        Match.Dispose();
        Network.Force(null);
        Links.OpenerOverride = null;
        Input.Reset();
        Toast.Clear();
    }
}
