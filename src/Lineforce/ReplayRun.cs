using Lineforce.Match;
using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.UI;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Replay;
using Lineforce.Screens;
using Lineforce.Versus;

namespace Lineforce;

/// <summary>
/// <c>--replay FILE</c>: plays a recorded match on a store of its own, made from the values the match started
/// with, so the player's own store is never opened; with <c>--verify</c> headless, checks every checkpoint.
/// </summary>
public static class ReplayRun
{
    /// <summary>The file read and checked, or a line for the player and exit code 2.</summary>
    public static ReplayFile? Open(string path, out string? error) => ReplayReader.Read(path, ReplayExpectation.Current, out error);

    /// <summary><c>--replay FILE --against OTHER</c>: where two machines' replays of one match part, on standard output;
    /// 0 when they agree, 1 when they do not, 2 when the other cannot be read.</summary>
    public static int Compare(ReplayFile file, string otherPath)
    {
        var other = Open(otherPath, out string? why);
        if (other == null)
        {
            Console.Error.WriteLine($"lineforce: {why}");
            return 2;
        }
        string names = $"{file.Path} and {otherPath}";
        if (ReplayComparison.FirstDifference(file, other, VersusReplay.Shared) is { } part)
        {
            Console.Out.WriteLine($"replays {names}: {part}");
            return 1;
        }
        int steps = Math.Min(file.Steps, other.Steps);
        string longer = file.Steps == other.Steps ? "" : $"; {(file.Steps > other.Steps ? file.Path : otherPath)} goes on to step {Math.Max(file.Steps, other.Steps)}";
        Console.Out.WriteLine($"replays {names}: agree over the {steps} steps both hold{longer}");
        return 0;
    }

    /// <summary>A store in a folder of its own with the file's values; it goes with <see cref="Scratch.Dispose"/>.</summary>
    public sealed class Scratch : IDisposable
    {
        readonly string folder = Path.Combine(Path.GetTempPath(), "lineforce-replay-" + Guid.NewGuid().ToString("N"));
        const string StoreName = "scratch.db";

        public Scratch(ReplayHeader header)
        {
            Store = KeyValueStore.Open(Path.Combine(folder, StoreName));
            Store.Restore(header.Store);
        }

        public KeyValueStore Store { get; }

        public void Dispose()
        {
            Store.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Joins the main scene once it is up: starts the recorded match and follows it to its end.</summary>
    public static void Attach(Engine engine, ReplayFile file, KeyValueStore store, bool verify, string? export = null, float? lastSeconds = null)
    {
        ReplayRecorder.Of(engine).Enabled = false;
        ReplayPlayer.Of(engine).Load(file);
        var driver = new GameObject("Replay").AddComponent<ReplayDriver>();
        driver.Set(file, verify);
        driver.Store = store;
        if (export != null) driver.Export(export, lastSeconds);
    }
}

/// <summary>
/// "Watch replay" from a result screen: the match just played, again, on a store of its own made from the values it
/// began with; leaving it goes back to the menu on the player's own store, untouched, whichever way it is left
/// (Backspace, or the mode's own way to the menu).
/// </summary>
public static class ReplayWatch
{
    static ReplayRun.Scratch? scratch;
    static KeyValueStore? own;
    static ReplayDriver? driver;
    static (Game game, Action<bool> left)? menuHook;

    public static bool Watching => scratch != null;

    public static void Begin(Engine engine, string path)
    {
        if (Watching) return;
        var file = ReplayRun.Open(path, out string? why);
        if (file == null)
        {
            Log.Info($"replays: {why ?? path}");
            Toast.Show(ReplaysPanel.Unplayable(path));
            return;
        }
        scratch = new ReplayRun.Scratch(file.Header);
        own = Prefs.Current;
        Prefs.Use(scratch.Store);
        driver = new GameObject("Replay").AddComponent<ReplayDriver>();
        ReplayRecorder.Of(engine).Enabled = false;
        ReplayPlayer.Of(engine).Load(file);
        driver.Set(file, check: false);
        driver.InGame = true;
        driver.Store = scratch.Store;
        // A way to the menu of the mode's own (a result's or a pause's Menu) leaves the replay too: the menu must
        // not go on with the replay's store.
        if (Game.instance is { } game)
        {
            Action<bool> left = _ => Leave(engine, toMenu: false);
            game.OnMenuShown += left;
            menuHook = (game, left);
        }
    }

    public static void End(Engine engine) => Leave(engine, toMenu: true);

    static void Leave(Engine engine, bool toMenu)
    {
        if (scratch == null) return;
        if (menuHook is var (game, left)) game.OnMenuShown -= left;
        menuHook = null;
        ReplayPlayer.Of(engine).Stop();
        engine.Local<FramePacer>().Speed = 1f;
        engine.Local<FramePacer>().Extra = 0;
        if (toMenu && engine.FindObjectOfType<VersusDirector>() is { Active: true } versus) versus.ToMenu();
        else if (toMenu) Game.instance?.BackToMenu();
        if (driver.IsAlive()) driver.Close();
        driver = null;
        Prefs.Use(own);
        own = null;
        // The menu came up on the replay's store: what it shows of the store is read again from the player's, at once.
        Game.instance?.shopcoin?.ShowBalanceNow();
        Game.instance?.ShowMenuLevel();
        scratch.Dispose();
        scratch = null;
        ReplayRecorder.Of(engine).Enabled = true;
    }
}

/// <summary>On the quick play's and the versus result, the "Watch replay" button (V, the pad's top button) once the
/// match just played is on disk; on the menu, the Replays button (and L, which the menu reads as it) opens the list of replays.</summary>
public sealed class ReplayShortcut : Component
{
    readonly HashSet<Button> hooked = new();
    ReplaysPanel? panel;
    // A click arrives while the interface handles the frame's pointers: the replay (which adds systems of its own)
    // and the list (a canvas of its own) start on the next update.
    bool watchAsked, listAsked;

    protected internal override void Awake() => DontDestroyOnLoad(GameObject);

    public ReplaysPanel Panel => panel ??= GameObject.AddComponent<ReplaysPanel>();

    protected internal override void Update()
    {
        var recorder = ReplayRecorder.Of(Engine);
        bool Ready() => !ReplayWatch.Watching && recorder.LastPath != null && !recorder.Recording;
        if (watchAsked && Ready()) ReplayWatch.Begin(Engine, recorder.LastPath!);
        watchAsked = false;
        bool ready = Ready();
        Offer(Game.instance?.ingameUI?.watchReplayButton, ready && Game.instance?.ingameUI is { postGame: true });
        var versus = Engine.FindObjectOfType<VersusDirector>();
        // Not on an online match's result: the network still drives that director (its replay is in the list).
        Offer(versus?.hud?.watchReplayButton, ready && versus is { phase: VersusPhase.Result, gate: null });
        if (Game.instance?.menuUI is { } menu && menu.openReplays == null) menu.openReplays = () => listAsked = true;
        if (listAsked && !Panel.Open && ReplaysPanel.AtMenu(Engine)) Panel.Show();
        listAsked = false;
    }

    void Offer(Button? button, bool shown)
    {
        if (button == null) return;
        if (hooked.Add(button)) button.Clicked += _ => watchAsked = true;
        if (button.GameObject.ActiveSelf != shown) button.GameObject.SetActive(shown);
    }
}

/// <summary>
/// Starts the recorded match in its mode on the first frame and follows it to its end. In the window it is the
/// viewer's controls too: pause, ×0.25 to ×4, one frame on, 5 s back (the match run again from its start, fast).
/// </summary>
public sealed class ReplayDriver : Component
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    public const int BackSteps = 300;

    ReplayFile? file;
    bool verify, started, ended, held;
    // Saving as a GIF: from which step, every how many game frames a picture.
    string? exportPath;
    float? exportLast;
    GifWriter? gif;
    int exportFrom;
    const int ExportEvery = 3, ExportWidth = 640, ExportHeight = 360;
    int framesLeft, speed = 2;
    bool paused;
    Label? caption;
    /// <summary>Watched from a result screen: leaving goes back to the menu, not out of the game.</summary>
    public bool InGame { get; set; }
    /// <summary>The replay's own store, set back to the file's values whenever the match starts again.</summary>
    public KeyValueStore? Store { get; set; }
    // The camera: the mode's own (−1), following a fighter's slot, or free (−2), moved with the arrows.
    int follow = -1;
    System.Numerics.Vector3 free;
    string cameraName = "";

    public void Set(ReplayFile f, bool check)
    {
        file = f;
        verify = check;
        // However it goes, a run that plays a file ends: past its steps with room for slow motion and pauses.
        framesLeft = f.Steps * 3 + 600;
    }

    FramePacer Pacer => Engine.Local<FramePacer>();

    /// <summary>The viewer has left: the caption goes, and so does the driver.</summary>
    public void Close()
    {
        caption?.GameObject.SetActive(false);
        file = null;
        Destroy(GameObject);
    }

    /// <summary>Saves the replay, or its last <paramref name="lastSeconds"/>, as an animated GIF at 20 pictures a second.</summary>
    public void Export(string path, float? lastSeconds)
    {
        exportPath = path;
        exportLast = lastSeconds;
    }

    void Picture(ReplayPlayer player)
    {
        if (exportPath == null || Pacer.Extra > 0 || player.Step < exportFrom || player.Step % ExportEvery != 0) return;
        if (gif == null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(exportPath)) ?? ".");
                gif = new GifWriter(File.Create(exportPath), ExportWidth, ExportHeight, 100 * ExportEvery / 60);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"lineforce: --export {exportPath}: cannot be written ({e.Message})");
                exportPath = null;
                Application.Quit(2);
                return;
            }
        }
        var writer = gif;
        ScreenCapture.Capture(frame => writer.Add(frame.Width, frame.Height, frame.Rgb));
    }

    protected internal override void Update()
    {
        if (file == null) return;
        var player = ReplayPlayer.Of(Engine);
        if (!started)
        {
            if (Game.instance is null) return;
            started = true;
            Log.Info($"replay: playing {file.Path} ({file.Header.Mode}, {file.Steps} steps, {file.Checkpoints.Count} checkpoints)");
            if (!verify && exportPath == null)
            {
                caption = MakeCaption();
                // From the command line the replay is the whole run: the mode's own way to the menu (its result's
                // Menu) ends it, as Esc does, rather than leave a menu on the replay's store.
                if (!InGame) Game.instance.OnMenuShown += _ => Application.Quit(0);
            }
            // The export starts where it is asked to; the steps before run at once, undrawn.
            exportFrom = exportLast is float last ? Math.Max(0, file.Steps - (int)(last * 60)) : 0;
            Begin(exportPath != null ? exportFrom : 0);
            return;
        }
        if (exportPath != null) Picture(player);
        else if (!verify) Controls(player);
        // The viewer has just left.
        if (file == null) return;
        PlaceCaption();
        if (player.Divergence is { } d)
        {
            // It stands still on that frame: the way out goes with the reason.
            Finish(1, Localization.Format("replay.differs", d.Step, Time.FrameCount, d.What) + "   " + Localization.Get("replay.leave"), $"replay {file.Path}: differs from step {d.Step} (frame {Time.FrameCount}) on: {d.What}");
            return;
        }
        if (player.Done)
        {
            Finish(0, Localization.Get("replay.ended"), $"replay {file.Path}: all {player.CheckpointsMatched} checkpoints match over {file.Steps} steps");
            return;
        }
        if (verify && --framesLeft <= 0) Finish(1, "", $"replay {file.Path}: stopped at step {player.Step} of {file.Steps}: the match ended early");
        if (caption != null)
            caption.Text = Localization.Format(paused ? "replay.paused" : "replay.playing", Clock(player.Step), Clock(file.Steps), Speeds[speed].ToString(System.Globalization.CultureInfo.InvariantCulture))
                + "   " + Localization.Format("replay.camera", cameraName);
    }

    /// <summary>The match from its start, on the values it started with; <paramref name="toStep"/> steps run at once.</summary>
    void Begin(int toStep = 0)
    {
        var player = ReplayPlayer.Of(Engine);
        // Only ever the replay's own store: the player's is never wiped, whatever is current.
        if (Store is { } store)
        {
            store.DeleteAll();
            store.Restore(file!.Header.Store);
        }
        player.Load(file!);
        ended = held = false;
        if (file!.Header.Mode == ReplayHeader.Versus && Engine.FindObjectOfType<VersusDirector>() is { } versus) versus.Replay.Start(file);
        else Game.instance?.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        Pacer.Extra = toStep;
    }

    void Controls(ReplayPlayer player)
    {
        var pacer = Pacer;
        bool busy = pacer.Extra > 0;
        // Esc too, as it leaves every other screen: in a replay it is not the match's pause.
        if (InGame && (Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(0, PadButton.Select)))
        {
            ReplayWatch.End(Engine);
            return;
        }
        if (!InGame && (Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(0, PadButton.Select))) { Application.Quit(0); return; }
        // Keys the fight's own controls leave free: the replay's fighters take no orders.
        // The mouse: the right button pauses, the wheel sets the speed.
        if (Input.GetKeyDown(Key.P) || Input.GetPadButtonDown(0, PadButton.Start) || Input.GetMouseButtonDown(1)) paused = !paused;
        if (Input.GetKeyDown(Key.Equal) || Input.GetPadButtonDown(0, PadButton.DPadUp) || Input.MouseWheel > 0) speed = Math.Min(speed + 1, Speeds.Length - 1);
        if (Input.GetKeyDown(Key.Minus) || Input.GetPadButtonDown(0, PadButton.DPadDown) || Input.MouseWheel < 0) speed = Math.Max(speed - 1, 0);
        if (!busy && paused && (Input.GetKeyDown(Key.Period) || Input.GetPadButtonDown(0, PadButton.DPadRight))) pacer.Extra = 1;
        if (!busy && (Input.GetKeyDown(Key.Comma) || Input.GetPadButtonDown(0, PadButton.DPadLeft)))
        {
            // Run again from the start, fast and undrawn, to 5 s before here: the fight is its seed and inputs.
            int to = Math.Max(0, player.Step - BackSteps);
            Begin(to);
        }
        pacer.Speed = paused || held ? 0f : Speeds[speed];
    }

    IReadOnlyList<Stickman.CharacterInformation?> Fighters() =>
        Engine.FindObjectOfType<VersusDirector>() is { Active: true } v ? v.fighters : Game.instance?.players ?? [];

    // After the mode's own framing has set where the camera rests: the viewer's choice wins.
    protected internal override void LateUpdate()
    {
        if (file == null || verify || exportPath != null || Engine.FindObjectOfType<Combat.CameraRest>() is not { } rest) return;
        var fighters = Fighters();
        if (Input.GetKeyDown(Key.Tab) || Input.GetPadButtonDown(0, PadButton.RightShoulder))
        {
            // The mode's camera, then each fighter on the stage, then a free one.
            int next = follow == -2 ? -1 : follow + 1;
            while (next >= 0 && next < fighters.Count && fighters[next] is not { isAlive: true }) next++;
            if (next >= fighters.Count) { next = -2; free = rest.restPosition; }
            follow = next;
        }
        if (follow >= 0 && (follow >= fighters.Count || fighters[follow]?.mainRig is not { } body)) follow = -1;
        else if (follow >= 0)
        {
            var at = fighters[follow]!.mainRig!.Position;
            rest.restPosition = new System.Numerics.Vector3(rest.restPosition.X, at.Y + 1f, at.Z);
        }
        else if (follow == -2)
        {
            float step = 12f * Time.UnscaledDeltaTime;
            // The screen's right is −z.
            if (Input.GetKey(Key.Left)) free.Z += step;
            if (Input.GetKey(Key.Right)) free.Z -= step;
            if (Input.GetKey(Key.Up)) free.Y += step;
            if (Input.GetKey(Key.Down)) free.Y -= step;
            rest.restPosition = free;
        }
        cameraName = follow switch
        {
            -1 => Localization.Get("replay.cameraMatch"),
            -2 => Localization.Get("replay.cameraFree"),
            _ => fighters[follow]?.GameObject.Name ?? "",
        };
    }

    static string Clock(int steps)
    {
        int s = steps / 60;
        return $"{s / 60:00}:{s % 60:00}";
    }

    const float UnderTheCards = 104, AtTheTop = 40;

    // Under the fighters' cards while they show; at the top when the quick play's weapon list or result stands
    // there instead (their cards reach up to where the caption is in a fight). The versus keeps its cards throughout.
    void PlaceCaption()
    {
        if (caption == null) return;
        bool cards = file!.Header.Mode == ReplayHeader.Versus || Game.instance?.ingameUI?.panelInplay is not { } hud || hud.ActiveInHierarchy;
        caption.Widget.Position = new System.Numerics.Vector2(640, cards ? UnderTheCards : AtTheTop);
    }

    Label MakeCaption()
    {
        var canvas = Ui.Canvas("Replay", order: 50);
        var label = Ui.Label(canvas.GameObject, "", new System.Numerics.Vector2(640, UnderTheCards), new System.Numerics.Vector2(1200, 36), 22);
        label.Color = new Color(255, 236, 160);
        // A long reason for a difference is shown whole, smaller.
        label.ShrinkToFit = true;
        return label;
    }

    void Finish(int code, string shown, string message)
    {
        if (ended) return;
        ended = true;
        if (code == 0) Log.Info(message);
        else Log.Error(message);
        if (gif != null)
        {
            int pictures = gif.Frames;
            gif.Dispose();
            gif = null;
            Console.Out.WriteLine($"replay {file!.Path}: saved {pictures} pictures to {exportPath} ({new FileInfo(exportPath!).Length / 1024} KB)");
            Application.Quit(code);
            return;
        }
        if (verify)
        {
            Console.Out.WriteLine(message);
            file = null;
            Application.Quit(code);
            return;
        }
        // A match played to its end runs on into its result (which offers nothing in a replay); one that differs, or
        // whose file stops in the middle, stays on its last frame. Either way the viewer may go back or leave.
        held = code != 0 || file!.Summary is null or { Result: "left" };
        if (held) Pacer.Speed = 0f;
        if (caption != null) caption.Text = shown;
    }
}
