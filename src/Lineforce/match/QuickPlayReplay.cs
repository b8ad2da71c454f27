using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Replay;

namespace Lineforce.Match;

/// <summary>
/// Every quick-play match is recorded, and a recorded one plays back through the same director: the seed, the
/// arena cycle and the stored values at the start, the player's inputs, and the player's answers to the
/// director (the start button, the continue offer) at the steps they came.
/// </summary>
public sealed class QuickPlayReplay
{
    public const int StartCode = 1, ReviveCode = 2, EndCode = 3, SkipCode = 4, BrainCode = 5, BackpackCode = 6;

    readonly Game game;
    readonly Action<FighterInput> took;

    public QuickPlayReplay(Game game)
    {
        this.game = game;
        took = i => ReplayRecorder.Of(game.Engine).Took(0, i);
    }

    ReplayPlayer? Player => ReplayPlayer.Playing(game.Engine);
    ReplayRecorder Recorder => ReplayRecorder.Of(game.Engine);

    /// <summary>True while a replay drives the match: the director's own screens wait for its commands.</summary>
    public bool Playing => Player != null;

    int seed;
    int[] arenaOrder = [];
    Dictionary<string, string> storeAtStart = new();

    /// <summary>Before the match draws anything: its seed (the file's when playing) and where the arena cycle starts.</summary>
    public void BeforeStart()
    {
        Recorder.End(null);
        ModeCommands.Of(game.Engine).Serve(Run);
        var session = game.gameSession;
        if (Player?.File is { } file)
        {
            seed = file.Header.Seed;
            // Arena groups the file does not know keep their places after the ones it does.
            var known = file.Header.ArenaOrder.Where(session.playingGroup.Contains).Distinct().ToList();
            session.playingGroup = [.. known, .. session.playingGroup.Where(g => !known.Contains(g))];
        }
        else seed = Rand.Range(int.MinValue, int.MaxValue);
        arenaOrder = session.playingGroup.ToArray();
        // Before the match reads or writes any of it (the arena cycle keeps its place in the store).
        storeAtStart = Playing ? new() : Prefs.Current?.Snapshot() ?? new();
        game.fight.Seed(seed);
        Platform.Physics.PhysicsWorld.Of(game.Engine).BeginFreshHistory();
    }

    /// <summary>The fighters are made: hand the player's controls to the file, or start writing one.</summary>
    public void Started()
    {
        var controller = game.playerController;
        if (controller == null) return;
        controller.InputTaken -= took;
        if (Player is { } player)
        {
            controller.inputSource = player.Source(0);
            player.Attach(() => game.fight.fighters, Score);
            return;
        }
        controller.inputSource = null;
        controller.InputTaken += took;
        var header = new ReplayHeader
        {
            GameVersion = ReplayFormat.GameVersion,
            ContentHash = Platform.Content.ContentHash.Current,
            Seed = seed,
            Mode = ReplayHeader.QuickPlay,
            Started = DeviceClock.Now.ToUniversalTime(),
            ArenaOrder = arenaOrder,
            Fighters = [.. game.players.Select((p, i) => new ReplayFighter(i, p?.GameObject.Name ?? "", Human: i == 0, Outfit: i == 0 ? PersistenData.UsingOutfit : -1, Weapon: i == 0 ? PersistenData.UsingWeapon : -1))],
            Store = storeAtStart,
        };
        Recorder.Begin(header, () => game.fight.fighters, Score);
    }

    /// <summary>A word of the player's to the director, done at the start of the next physics step.</summary>
    public void Give(int code, int arg = 0) => ModeCommands.Of(game.Engine).Give(code, arg);

    /// <summary>The result is up (or the menu took over): the file gets its end.</summary>
    public void Ended(string result)
    {
        if (!Recorder.Recording) return;
        Recorder.End(new ReplaySummary(0, result, game.gameSession.Level, ((int)game.gameSession.currentLevelPoint).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    int[] Score() => [(int)game.gameSession.currentLevelPoint, game.players[0]?.waves ?? 0];

    public void Run(ReplayCommand c)
    {
        switch (c.Code)
        {
            case StartCode:
                // Live, the free try may still come in the countdown; a replay has the one the player started with.
                if (Playing) game.FreePlayingWeaponID = c.Arg;
                game.BeginCountdown();
                break;
            case ReviveCode: game.Revive(); break;
            case EndCode: game.DeclineContinue(); break;
            case SkipCode: game.SkipContinue(); break;
            case BrainCode: game.HandPlayerToBrain(); break;
            case BackpackCode: game.backpackUI?.TakeWeapon(c.Arg); break;
        }
    }
}
