using Lineforce.Match;
using Lineforce.Platform;
using Lineforce.Platform.Desktop;
using Lineforce.Platform.Headless;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;

namespace Lineforce;

/// <summary>Opens the log and the store, loads the content and runs the chosen host.</summary>
public static class GameHost
{
    static string? NotARegularFile(string path)
    {
        var kind = Platform.Device.FileFacts.Of(path, followLinks: false).Kind;
        return kind is Platform.Device.FileKind.Missing or Platform.Device.FileKind.Regular ? null : Platform.Device.FileFacts.Describe(kind);
    }

    public static int Run(CommandLine line)
    {
        Log.Verbose = line.Verbose;
        // Checked before anything is played: a long run must not end with results that have nowhere to go.
        // The report replaces a regular file or makes a new one; a FIFO would hang the start, and a link or a
        // device would be replaced by a plain file.
        if (line.ReportPath != null && NotARegularFile(line.ReportPath) is { } what)
        {
            Console.Error.WriteLine($"lineforce: --report {line.ReportPath}: is {what}; give a regular file or a new name");
            return 2;
        }
        if (line.ReportPath != null && AutoplayReport.CannotWrite(line.ReportPath) is { } why)
        {
            Console.Error.WriteLine($"lineforce: --report {line.ReportPath}: cannot be written ({why})");
            return 2;
        }
        Replay.ReplayFile? replay = null;
        if (line.ReplayPath != null)
        {
            // Before anything is opened: a file that cannot be played leaves the data folder as it was.
            replay = ReplayRun.Open(line.ReplayPath, out string? unplayable);
            if (replay == null)
            {
                Console.Error.WriteLine($"lineforce: {unplayable}");
                return 2;
            }
            if (line.AgainstPath != null) return ReplayRun.Compare(replay, line.AgainstPath);
        }
        int seed = line.Seed ?? Environment.TickCount;
        // The engine comes first: notices belong to it, and opening the store may have one for the player.
        var engine = new Engine(seed);
        // The content files are read while the store opens; their checks still stop the game before any window.
        var loadContent = GameScenes.GameContent.StartLoading();
        using var store = replay != null ? null : Prefs.Boot(line.DataDir);
        // A replay plays on its own copy of the values its match began with; the player's store stays shut.
        using var scratch = replay != null ? new ReplayRun.Scratch(replay.Header) : null;
        if (scratch != null)
        {
            if (line.DataDir != null) Platform.Device.AppPaths.DataFolder = line.DataDir;
            Log.OpenFile(Platform.Device.AppPaths.LogFile);
            Prefs.UseGlobal(scratch.Store);
        }
        using var ownEngine = engine; // goes before the store, so objects destroyed at the end can still write
        Log.Info($"Lineforce starting; data in {Platform.Device.AppPaths.DataFolder}");
        // Content is checked before any window opens, so a broken file stops the game at once.
        var content = loadContent();
        GameSettings.Dev = line.Dev;
        if (line.Offline) Platform.Device.Network.Force(false);

        PhysicsWorld.Of(engine);
        var options = new HostOptions { Frames = line.Frames, ScreenshotPath = line.ScreenshotPath, Uncapped = line.Uncapped, Multisample = line.Multisample };
        if (line.Window is var (width, height)) options = options with { WindowWidth = width, WindowHeight = height };
        void Boot(Engine e)
        {
            bool quickAutoplay = line.Autoplay && line.VersusMatches == null && line.OnlineMatches == null && line.Join == null;
            GameScenes.Register(e, content, line.Keys, quickAutoplay ? new AutoplaySettings(line.Matches, line.ReportPath, seed) : null);
            e.LoadSceneNow(line.Autoplay || replay != null ? 1 : 0);
            if (replay != null) ReplayRun.Attach(e, replay, scratch!.Store, line.Verify, line.ExportPath, line.ExportLast);
            else
            {
                Replay.ReplayRecorder.Of(e).Enabled = true;
                new GameObject("Replay keys").AddComponent<ReplayShortcut>();
            }
            Online.OnlineLobbyUI.Port = line.Port ?? Online.OnlineHost.DefaultPort;
            if (line.Autoplay && line.VersusMatches is int versus) Versus.VersusAutoplay.Attach(versus, line.ReportPath, seed);
            if (line.Autoplay && (line.OnlineMatches != null || line.Join != null)) Online.OnlineAutoplay.Attach(line);
        }
        try
        {
            return line.Headless || line.Autoplay ? HeadlessHost.Run(engine, options, Boot) : DesktopHost.Run(engine, options, Boot);
        }
        finally
        {
            Log.Info("Lineforce stopped");
            Prefs.UseGlobal(null);
        }
    }
}
