using System.Diagnostics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Raylib_cs;

namespace Lineforce.Platform.Desktop;

/// <summary>
/// The game's frames in the window timed against the renderer's own floor: an empty frame (the same clear and
/// swap, nothing drawn) in the same window, in blocks taken by turns, at each size asked for, so a host whose
/// speed drifts moves both alike. For the benches; the game never runs it.
/// </summary>
public static class WindowBench
{
    /// <summary>A way of drawing the game's frame (all of it, or with something left out); applied before its block, undone after.</summary>
    public sealed record Variant(string Name, Action<RenderSystem, bool>? Apply = null);

    public sealed record Settings
    {
        public required IReadOnlyList<(int Width, int Height)> Sizes { get; init; }
        public int Rounds { get; init; } = 5;
        /// <summary>Timed frames in each block.</summary>
        public int Frames { get; init; } = 400;
        /// <summary>Counted game frames before anything is timed, so the hot code is compiled at its final tier.</summary>
        public int WarmUpFrames { get; init; } = 1500;
        /// <summary>The game's frames count only while this holds (in a fight, say); the others run untimed.</summary>
        public Func<bool> Counts { get; init; } = static () => true;
        public IReadOnlyList<Variant> Variants { get; init; } = [new("game")];
    }

    /// <summary>One block of timed frames: an empty one (<see cref="Variant"/> null) or the game's.</summary>
    public sealed class Block
    {
        public required int Round { get; init; }
        public required (int Width, int Height) Size { get; init; }
        public Variant? Variant { get; init; }
        public MsHistogram Times { get; } = new();
        public long Bytes { get; internal set; }
        /// <summary>Whole windows of <see cref="FrameTimes.Window"/> frames, how many allocated nothing, and how many made nothing new.</summary>
        public int Windows { get; internal set; }
        public int QuietWindows { get; internal set; }
        public int StillWindows { get; internal set; }
        public int QuietStillWindows { get; internal set; }
    }

    public static List<Block> Run(Engine engine, HostOptions options, Action<Engine> boot, Settings settings)
    {
        var blocks = new List<Block>();
        engine.MakeCurrent();
        if (!DesktopHost.OpenWindow(options with { WindowWidth = settings.Sizes[0].Width, WindowHeight = settings.Sizes[0].Height }))
            throw new InvalidOperationException("no window (run under xvfb-run with a screen as large as the largest size)");
        var (backend, audio, render) = DesktopHost.AddSystems(engine);
        Raylib.SetTargetFPS(0);
        var loop = new Loop(engine, render, settings.Counts);
        try
        {
            boot(engine);
            for (int n = 0; n < settings.WarmUpFrames;) if (loop.GameFrame(null)) n++;
            for (int round = 1; round <= settings.Rounds; round++)
                foreach (var size in settings.Sizes)
                {
                    Resize(size);
                    for (int i = 0; i < 30; i++) { EmptyFrame(backend); loop.GameFrame(null); }
                    var empty = new Block { Round = round, Size = size };
                    long t = Stopwatch.GetTimestamp();
                    for (int i = 0; i < settings.Frames; i++)
                    {
                        EmptyFrame(backend);
                        long now = Stopwatch.GetTimestamp();
                        empty.Times.Add((float)Stopwatch.GetElapsedTime(t, now).TotalMilliseconds);
                        t = now;
                    }
                    blocks.Add(empty);
                    foreach (var variant in settings.Variants)
                    {
                        variant.Apply?.Invoke(render, true);
                        var block = new Block { Round = round, Size = size, Variant = variant };
                        for (int n = 0; n < settings.Frames;) if (loop.GameFrame(block)) n++;
                        variant.Apply?.Invoke(render, false);
                        loop.EndBlock();
                        blocks.Add(block);
                    }
                }
        }
        finally
        {
            audio.Dispose();
            backend.Dispose();
            Raylib.CloseWindow();
        }
        return blocks;
    }

    /// <summary>Plays the game in the window at a fixed frame time and saves the listed frames (counted from 1) as PNGs.</summary>
    public static void Pictures(Engine engine, HostOptions options, Action<Engine> boot, float frameTime, IReadOnlyList<int> frames, Func<int, string> path)
    {
        engine.MakeCurrent();
        if (!DesktopHost.OpenWindow(options)) throw new InvalidOperationException("no window (run under xvfb-run)");
        var (backend, audio, render) = DesktopHost.AddSystems(engine);
        Raylib.SetTargetFPS(0);
        try
        {
            boot(engine);
            int last = frames.Max();
            for (int frame = 1; frame <= last; frame++)
            {
                if (frames.Contains(frame)) render.RequestCapture(path(frame), null);
                Step(engine, render, frameTime);
            }
        }
        finally
        {
            audio.Dispose();
            backend.Dispose();
            Raylib.CloseWindow();
        }
    }

    static void Resize((int Width, int Height) size)
    {
        if (Raylib.GetScreenWidth() == size.Width && Raylib.GetScreenHeight() == size.Height) return;
        Raylib.SetWindowSize(size.Width, size.Height);
        for (int i = 0; i < 10 && (Raylib.GetScreenWidth() != size.Width || Raylib.GetScreenHeight() != size.Height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
        if (Raylib.GetScreenWidth() != size.Width || Raylib.GetScreenHeight() != size.Height)
            throw new InvalidOperationException($"the window stays {Raylib.GetScreenWidth()} × {Raylib.GetScreenHeight()}, not {size.Width} × {size.Height}: is the screen as large?");
    }

    /// <summary>The renderer's floor: the frame's own clear and swap, nothing drawn.</summary>
    static void EmptyFrame(RaylibRenderBackend backend)
    {
        backend.BeginFrame();
        backend.BeginWorld(Render.Color.Black, false);
        backend.EndWorld();
        backend.EndFrame();
    }

    /// <summary>One frame of the desktop loop.</summary>
    static void Step(Engine engine, RenderSystem render, float dt)
    {
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        RaylibInput.Poll();
        Toast.Advance(dt);
        engine.Frame(dt);
        render.Present();
    }

    /// <summary>The game's frames, each given the real time of the one before it, as the desktop loop does; the
    /// empty frames between blocks are left out of that time so the game does not jump after them.</summary>
    sealed class Loop(Engine engine, RenderSystem render, Func<bool> counts)
    {
        float dt = 1f / 60f;
        long windowBytes, windowMade;
        int windowFrames;

        /// <summary>Runs a frame; true when it counted, in which case its time and bytes went to the block.</summary>
        /// <summary>Game frames in a row that may run uncounted (results, menus, adverts between fights) before the bench gives up.</summary>
        const int MostUncounted = 30_000;
        int uncounted;

        public bool GameFrame(Block? block)
        {
            bool counted = counts();
            if (!counted && ++uncounted > MostUncounted)
                throw new InvalidOperationException($"{MostUncounted} frames in a row were not in the fight: the game is stuck outside it");
            if (counted) uncounted = 0;
            long made = engine.ThingsMade;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Step(engine, render, dt);
            long end = Stopwatch.GetTimestamp();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            float ms = (float)Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
            dt = Math.Clamp(ms / 1000f, 1e-4f, 0.5f);
            counted &= counts(); // a frame that left the fight (or entered it) is not a steady one
            if (block == null || !counted) return counted;
            block.Times.Add(ms);
            block.Bytes += bytes;
            if (windowFrames == 0) windowMade = made;
            windowBytes += bytes;
            if (++windowFrames == FrameTimes.Window)
            {
                block.Windows++;
                bool still = engine.ThingsMade == windowMade;
                if (windowBytes == 0) block.QuietWindows++;
                if (still) block.StillWindows++;
                if (still && windowBytes == 0) block.QuietStillWindows++;
                EndBlock();
            }
            return true;
        }

        public void EndBlock() => windowBytes = windowFrames = 0;
    }
}
