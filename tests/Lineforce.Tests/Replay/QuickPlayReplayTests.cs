using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Physics;
using Lineforce.Replay;
using Lineforce.Tests.Match;

namespace Lineforce.Tests.Replay;

[Collection(PhysicsMeasurements.Name)]
public sealed class QuickPlayReplayTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "lineforce-tests", "replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    /// <summary>A player who runs back and forth, jumps now and then, fights in bursts and uses a heal.</summary>
    static void Play(MatchFixture f, int frame)
    {
        var c = f.Game.playerController!;
        c.valueOfMovement = (frame / 70 % 4) switch { 0 => 1f, 1 => 0f, 2 => -1f, _ => 0f };
        if (frame % 45 == 0) c.Jump();
        if (frame % 50 == 0) c.OnHoldButtonAttack();
        if (frame % 50 == 30) c.OnReleaseButtonAttack();
        if (frame >= 200 && PersistenData.HealPowerUps == 2 && c.canControl && c.info is { isAlive: true }) c.UseHealthPowerUp();
    }

    string Record(int seed, int frames, int parallelFrom)
    {
        using var f = new MatchFixture(seed, prepareStore: s =>
        {
            s.SetInt(QuickplayMode.LevelKey, 6);
            PersistenData.HealPowerUps = 2;
        });
        PhysicsWorld.Of(f.Engine).ParallelFromBodies = parallelFrom;
        var recorder = ReplayRecorder.Of(f.Engine);
        recorder.Enabled = true;
        recorder.Library = new ReplayLibrary(folder);
        var g = f.Game;
        g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        f.Frames(20); // the weapon list is up for a moment
        g.ingameUI!.StartPlayGame();
        for (int i = 0; i < frames && !g.ingameUI.postGame; i++)
        {
            Play(f, i);
            f.Frames(1);
        }
        Assert.Equal(1, PersistenData.HealPowerUps);
        string path = recorder.LastPath!;
        g.LoadMenu(false);
        return path;
    }

    /// <summary>Plays a file in a fresh game on a store made from its header, after a menu of its own length;
    /// each turn of the loop runs <paramref name="frame"/> (one frame of 1/60 s unless given).</summary>
    static ReplayPlayer PlayBack(ReplayFile file, int menuFrames, int parallelFrom, Action<MatchFixture, int>? frame = null)
    {
        using var f = new MatchFixture(seed: 99, prepareStore: s => s.Restore(file.Header.Store));
        PhysicsWorld.Of(f.Engine).ParallelFromBodies = parallelFrom;
        f.Frames(menuFrames);
        var player = ReplayPlayer.Of(f.Engine);
        player.Load(file);
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        for (int i = 0; i < 4 * file.Steps + 10 && !player.Done && player.Divergence == null; i++)
            if (frame != null) frame(f, i);
            else f.Frames(1);
        // The player's heal came from the file: the store of the replay paid nothing for it.
        Assert.Equal(2, PersistenData.HealPowerUps);
        return player;
    }

    [Theory]
    [InlineData(PhysicsWorld.DefaultParallelFromBodies, PhysicsWorld.DefaultParallelFromBodies)]
    [InlineData(PhysicsWorld.DefaultParallelFromBodies, 0)]
    [InlineData(0, PhysicsWorld.DefaultParallelFromBodies)]
    public void A_recorded_match_plays_back_with_every_checkpoint_matching(int recordThreads, int playThreads)
    {
        string path = Record(seed: 11, frames: 1500, recordThreads);
        var file = ReplayReader.Read(path, ReplayExpectation.Current, out var error);
        Assert.True(file != null, error);
        Assert.True(file.Finished);
        Assert.Contains(file.Summary!.Result, (string[])["won", "lost", "left"]);
        Assert.True(file.Checkpoints.Count >= 6, $"{file.Checkpoints.Count} checkpoints");
        Assert.Contains(file.Commands, c => c.Code == QuickPlayReplay.StartCode);
        Assert.True(Enumerable.Range(0, file.Steps).Any(s => file.Input(s, 0).Has(FighterButtons.Heal)), "the heal is in the file");
        Assert.True(Enumerable.Range(0, file.Steps).Count(s => file.Input(s, 0).Has(FighterButtons.Jump)) >= 8, "the jumps are in the file");

        var player = PlayBack(file, menuFrames: 37, playThreads);

        Assert.True(player.Divergence == null, $"step {player.Divergence?.Step}: {player.Divergence?.What}");
        Assert.True(player.Done);
        Assert.Equal(file.Checkpoints.Count, player.CheckpointsMatched);
    }

    [Fact]
    public void Watching_the_match_from_its_result_pays_nothing_offers_nothing_and_leaves_the_store_as_it_was()
    {
        using var f = new MatchFixture(3);
        var recorder = ReplayRecorder.Of(f.Engine);
        recorder.Enabled = true;
        recorder.Library = new ReplayLibrary(folder);
        var g = f.Game;
        g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        f.Frames(5);
        g.ingameUI!.StartPlayGame();
        for (int i = 0; i < 6000 && !g.ingameUI.postGame; i++)
        {
            Play(f, i);
            f.Frames(1);
        }
        Assert.True(g.ingameUI.postGame, "the match never ended");
        Assert.True(g.ingameUI.x2CoinButton!.ActiveSelf);
        Assert.True(g.ingameUI.playAgainButton!.ActiveSelf);
        Assert.True(g.ingameUI.RateDialog!.ActiveSelf);
        // Coins of the player's own after the match (a video's, a purchase): the replay's store never had them.
        Wallet.Pay(500);
        f.Frames(30);
        var store = Lineforce.Platform.Store.Prefs.Current!;

        // The result's button, clicked as a player would: the replay starts on the next frame.
        new Lineforce.Platform.Scene.GameObject("Replay keys").AddComponent<Lineforce.ReplayShortcut>();
        f.Frames(1);
        var watch = g.ingameUI.watchReplayButton!;
        Assert.True(watch.GameObject.ActiveInHierarchy);
        var (topLeft, size) = watch.Widget.ScreenRect;
        Lineforce.Platform.Device.Input.SetPointer(Lineforce.Platform.Render.Screen.ReferenceToWindow(topLeft + size / 2));
        Lineforce.Platform.Device.Input.SetMouseButton(0, true);
        f.Frames(1);
        Lineforce.Platform.Device.Input.SetMouseButton(0, false);
        f.Frames(2);
        Assert.True(Lineforce.ReplayWatch.Watching);
        Assert.False(watch.GameObject.ActiveInHierarchy);
        // From here on the player's store is not current: nothing may write to it (the fall of the match just
        // played still moves a mission's progress until then).
        var before = store.Snapshot();
        var player = ReplayPlayer.Of(f.Engine);
        // A replay is never the fight's pause (whose Menu would go on with the replay's store).
        Assert.True(f.RunUntil(() => g.ingameUI.inPlay && g.playerController!.canControl, 10f));
        g.ingameUI.PauseFight();
        f.Frames(2);
        Assert.False(g.ingameUI.Paused);
        Assert.True(f.RunUntil(() => player.Done || player.Divergence != null, 30f));
        Assert.Null(player.Divergence);
        // The replayed match reached its result and paid it, into the replay's own store; it offers the viewer
        // no video coins, no rating and no new match on that store.
        Assert.True(f.RunUntil(() => g.ingameUI.postGame, 4f));
        Assert.False(g.ingameUI.x2CoinButton.ActiveSelf);
        Assert.False(g.ingameUI.playAgainButton.ActiveSelf);
        Assert.False(g.ingameUI.RateDialog.ActiveSelf);
        // The display counts to the replay's balance, which lacks the player's later coins.
        f.Frames(30);
        Assert.Equal(PersistenData.Coin, g.shopcoin!.currentCoinShow);
        int own = store.GetInt(StoreKeys.UserCoin, 0);
        Assert.NotEqual(own, g.shopcoin.currentCoinShow);
        // Left by the result's own Menu (Esc), not the replay's Backspace.
        Lineforce.Platform.Device.Input.TapKey(Lineforce.Platform.Device.Key.Escape);
        f.Frames(1);

        // Back on the player's store, the balance shows at once, with no count from the replay's.
        Assert.Equal(own, g.shopcoin.currentCoinShow);
        Assert.Equal(own.ToString(System.Globalization.CultureInfo.InvariantCulture), g.shopcoin.lbCoin!.Text);
        f.Frames(2);
        Assert.Equal(own, g.shopcoin.currentCoinShow);
        Assert.Same(store, Lineforce.Platform.Store.Prefs.Current);
        Assert.Equal(before, store.Snapshot());
        Assert.False(g.inGameplay);
        Assert.False(Lineforce.ReplayWatch.Watching);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_weapon_list_offers_its_free_try_in_a_match_played_not_in_one_watched(bool watched)
    {
        using var f = new MatchFixture(4);
        var g = f.Game;
        PersistenData.SetWeaponLevel(g.weaponPool[0].Get<Lineforce.Combat.Weapon>()!.id, 0);
        if (watched)
            ReplayPlayer.Of(f.Engine).Load(new ReplayFile("watched.lfr",
                new ReplayHeader { GameVersion = "0", ContentHash = "x", Seed = 1, Mode = ReplayHeader.QuickPlay }, [], 0, [], [], null));
        g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        f.Frames(2);
        Assert.True(g.ingameUI!.WaitingForStart);
        Assert.Equal(!watched, g.ingameUI.sprWeapon!.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(Lineforce.Platform.Device.Key.Backspace)]
    [InlineData(Lineforce.Platform.Device.Key.Escape)]
    public void A_watched_replay_spends_no_power_up_of_the_viewer_s_and_its_key_leaves_it_without_an_error(Lineforce.Platform.Device.Key leave)
    {
        string path = Record(seed: 5, frames: 600, PhysicsWorld.DefaultParallelFromBodies);
        using var f = new MatchFixture(8);
        Lineforce.ReplayWatch.Begin(f.Engine, path);
        Assert.True(f.RunUntil(() => f.Game.playerController is { canControl: true }, 6f));
        int heals = PersistenData.HealPowerUps;
        f.Game.playerController!.UseHealthPowerUp();
        f.Frames(60);
        Assert.Equal(heals, PersistenData.HealPowerUps);
        int errors = f.Engine.ErrorCount;
        Lineforce.Platform.Device.Input.TapKey(leave);
        f.Frames(2);
        Assert.False(Lineforce.ReplayWatch.Watching);
        Assert.False(f.Game.inGameplay);
        Assert.Equal(errors, f.Engine.ErrorCount);
    }

    [Fact]
    public void A_replay_from_the_command_line_runs_into_its_result_and_its_Menu_ends_the_run()
    {
        ReplayFile file;
        using (var rec = new MatchFixture(3))
        {
            var recorder = ReplayRecorder.Of(rec.Engine);
            (recorder.Enabled, recorder.Library) = (true, new ReplayLibrary(folder));
            rec.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
            rec.Frames(5);
            rec.Game.ingameUI!.StartPlayGame();
            for (int i = 0; i < 6000 && !rec.Game.ingameUI.postGame; i++)
            {
                Play(rec, i);
                rec.Frames(1);
            }
            Assert.True(rec.Game.ingameUI.postGame, "the match never ended");
            file = ReplayReader.Read(recorder.LastPath!, ReplayExpectation.Current, out _)!;
        }

        using var f = new MatchFixture(seed: 99, prepareStore: s => s.Restore(file.Header.Store));
        Lineforce.ReplayRun.Attach(f.Engine, file, Lineforce.Platform.Store.Prefs.Current!, verify: false);
        var player = ReplayPlayer.Of(f.Engine);
        Assert.True(f.RunUntil(() => player.Done, 60f));
        Assert.True(f.RunUntil(() => f.Game.ingameUI!.postGame, 4f));
        Assert.False(Lineforce.Platform.Device.Application.QuitRequested);
        f.Game.ingameUI!.ToMenu();
        Assert.True(Lineforce.Platform.Device.Application.QuitRequested);
        Assert.Equal(0, Lineforce.Platform.Device.Application.ExitCode);
    }

    [Fact]
    public void A_changed_input_is_caught_at_the_next_checkpoint()
    {
        string path = Record(seed: 11, frames: 1500, PhysicsWorld.DefaultParallelFromBodies);
        var file = ReplayReader.Read(path, ReplayExpectation.Current, out _)!;
        // The same file with the player standing still from a jump in control on: it cannot end the same.
        int from = Enumerable.Range(240, file.Steps - 240).First(s => file.Input(s, 0).Has(FighterButtons.Jump));
        var still = new ReplayFile(file.Path, file.Header,
            [.. Enumerable.Range(0, file.Steps).Select(s => s >= from ? FighterInput.None : file.Input(s, 0))],
            file.Steps, file.Checkpoints, file.Commands, file.Summary);

        var player = PlayBack(still, menuFrames: 1, PhysicsWorld.DefaultParallelFromBodies);

        Assert.NotNull(player.Divergence);
        Assert.InRange(player.Divergence.Value.Step, from + 1, from + ReplayRecorder.CheckpointEvery);
    }

    /// <summary>A window's screen: mostly a frame's worth, with faster and slower frames, hitches and pauses.</summary>
    static float ScreenFrame(int i) => (i % 23) switch
    {
        0 => 1f / 144f, 1 => 1f / 144f, 5 => 1f / 30f, 9 => 0.2f, 13 => 0.0171f, 14 => 0.0162f, 17 => 1f / 90f, _ => 1f / 60f,
    };

    [Fact]
    public void A_window_with_an_uneven_screen_plays_the_match_as_headless_does()
    {
        string path = Record(seed: 11, frames: 1500, PhysicsWorld.DefaultParallelFromBodies);
        var file = ReplayReader.Read(path, ReplayExpectation.Current, out _)!;

        // As the window's loop: whole frames of game time for the screen's time, only drawing when none is due.
        var pacer = new Lineforce.Platform.FramePacer();
        int frames = 0;
        var paced = PlayBack(file, menuFrames: 5, PhysicsWorld.DefaultParallelFromBodies, (f, i) =>
        {
            int n = pacer.Frames(ScreenFrame(i));
            if (n == 0) f.Engine.Frame(0f);
            for (int k = 0; k < n; k++) f.Engine.Frame(pacer.Frame, draw: k == n - 1);
            frames += n;
        });
        Assert.True(paced.Divergence == null, $"step {paced.Divergence?.Step}: {paced.Divergence?.What}");
        Assert.True(paced.Done);
        Assert.Equal(file.Checkpoints.Count, paced.CheckpointsMatched);

        // The same screen fed straight to the game: slow frames take two steps, and the fight's timers and
        // routines meet the steps elsewhere. This is what the pacer is for.
        var raw = PlayBack(file, menuFrames: 5, PhysicsWorld.DefaultParallelFromBodies, (f, i) => f.Engine.Frame(ScreenFrame(i)));
        Assert.NotNull(raw.Divergence);
    }

    public static TheoryData<float, float[], int[]> Paced => new()
    {
        { 1f, [1f / 60f, 1f / 60f, 1f / 60f], [1, 1, 1] },
        // Vsync's jitter either side of a frame is one frame each, never none then two.
        { 1f, [0.0159f, 0.0175f, 0.0158f, 0.0176f, 0.0166f], [1, 1, 1, 1, 1] },
        // A 144 Hz screen: a game frame every two or three screen frames.
        { 1f, [1f / 144f, 1f / 144f, 1f / 144f, 1f / 144f, 1f / 144f], [0, 0, 1, 0, 1] },
        // A slow frame catches up; a stall past eight frames is dropped, not caught up.
        { 1f, [1f / 30f, 0.5f, 1f / 60f], [2, 8, 1] },
        { 4f, [1f / 60f, 1f / 60f], [4, 4] },
        { 0.25f, [1f / 60f, 1f / 60f, 1f / 60f, 1f / 60f, 1f / 60f], [0, 0, 0, 1, 0] },
        { 0f, [1f / 60f, 1f], [0, 0] },
    };

    [Theory]
    [MemberData(nameof(Paced))]
    public void The_window_runs_whole_game_frames_for_the_screens_time(float speed, float[] screen, int[] expected)
    {
        var pacer = new Lineforce.Platform.FramePacer { Speed = speed };
        Assert.Equal(expected, screen.Select(pacer.Frames).ToArray());
    }
}
