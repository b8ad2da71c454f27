using Lineforce.Platform.Audio;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Raylib_cs;

namespace Lineforce.Platform.Desktop;

/// <summary>
/// The loop in a native window: Raylib drawing, input and audio, the real frame time, the frame
/// rate from <see cref="Clock.TargetFrameRate"/>, F11 or Alt+Enter for fullscreen, and a clean
/// exit when the window closes.
/// </summary>
public static class DesktopHost
{

    /// <summary>With a screenshot but no frame count, the picture is taken at this frame.</summary>
    public const int DefaultScreenshotFrame = 60;

    /// <summary>Opens the window as the game plays in it; false (logged) when there is no display.</summary>
    internal static bool OpenWindow(HostOptions options)
    {
        // Raylib crashes rather than failing when it cannot reach a display, so look first.
        if (DisplayProbe.Problem(out nint probe) is string problem)
        {
            Log.Error($"the window cannot open: {problem}; run with --headless, or under xvfb-run");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling doubles the frame time on a software renderer, and the thick round-capped lines
        // read well without it; it is there for those who want it.
        Raylib.SetConfigFlags(options.Multisample ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        DisplayProbe.Release(probe);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (is there a display?)");
            return false;
        }
        Log.Info($"window {Raylib.GetScreenWidth()} × {Raylib.GetScreenHeight()}, {Rlgl.GetVersion()}");
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        return true;
    }

    internal static (RaylibRenderBackend, RaylibAudioBackend, RenderSystem) AddSystems(Engine engine)
    {
        var renderBackend = new RaylibRenderBackend();
        var audioBackend = new RaylibAudioBackend();
        var render = engine.AddSystem(new RenderSystem(renderBackend));
        engine.AddSystem(new AudioSystem(engine, audioBackend));
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return (renderBackend, audioBackend, render);
    }

    public static int Run(Engine engine, HostOptions options, Action<Engine> boot)
    {
        engine.MakeCurrent();
        if (!OpenWindow(options)) return 1;
        var (renderBackend, audioBackend, render) = AddSystems(engine);

        int? frames = options.Frames;
        if (options.ScreenshotPath != null) frames ??= DefaultScreenshotFrame;
        long run = 0;
        int fps = -1;
        bool shotSaved = false;
        var frameTimes = new FrameTimes();
        try
        {
            boot(engine);
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested && (frames is not int n || run < n))
            {
                int wanted = options.Uncapped ? 0 : engine.Clock.TargetFrameRate;
                if (wanted != fps)
                {
                    fps = wanted;
                    Raylib.SetTargetFPS(Math.Max(0, fps));
                }
                RaylibInput.Poll();
                bool asked = Screen.TakeFullscreenRequest();
                // Alt+Enter is the window's: the Enter it takes never reaches the menus.
                if (asked || Raylib.IsKeyPressed(KeyboardKey.F11) || Input.TakeCombination(Key.Enter, Key.LeftAlt, Key.RightAlt))
                {
                    // Borderless rather than a mode switch: it works the same on every X11 setup and keeps the desktop resolution.
                    Raylib.ToggleBorderlessWindowed();
                    Screen.SetFullscreen(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
                    Log.Info($"fullscreen {(Screen.IsFullscreen ? "on" : "off")}");
                }

                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

                float dt = Raylib.GetFrameTime();
                if (!(dt > 0)) dt = 1f / Math.Max(1, fps > 0 ? fps : 60);
                dt = MathF.Min(dt, 0.5f);
                Toast.Advance(dt);

                if (options.ScreenshotPath != null && run + 1 == frames)
                {
                    // Captured in this block only: a capture in the loop's own scope would cost an object every frame.
                    string path = options.ScreenshotPath;
                    long shotFrame = run + 1;
                    render.RequestCapture(path, _ => { shotSaved = true; Log.Info($"screenshot of frame {shotFrame} saved to {path}"); });
                }
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                // Game time moves in whole frames, as headless: the same match plays the same, recorded or replayed.
                // Uncapped runs measure drawing and keep the measured time.
                var pacer = engine.Local<FramePacer>();
                pacer.Frame = 1f / Math.Max(1, engine.Clock.TargetFrameRate);
                int gameFrames = options.Uncapped ? -1 : pacer.Frames(dt);
                if (gameFrames < 0) engine.Frame(dt);
                else if (gameFrames == 0) engine.Frame(0f);
                else for (int i = 0; i < gameFrames; i++) engine.Frame(pacer.Frame, draw: i == gameFrames - 1);
                render.Present();
                frameTimes.Add(started, engine.ThingsMade);
                if (run == 0) Log.Info($"first frame drawn {ProcessClock.MillisecondsSinceStart:0} ms after the process started");
                run++;
            }
        }
        finally
        {
            frameTimes.LogSummary("window");
            Screen.SetFullscreen(false);
            audioBackend.Dispose();
            renderBackend.Dispose();
            Raylib.CloseWindow();
        }
        if (options.ScreenshotPath != null && !shotSaved)
        {
            Log.Error($"no screenshot was saved to {options.ScreenshotPath}");
            return 1;
        }
        return Application.QuitRequested ? Application.ExitCode : 0;
    }
}

/// <summary>
/// Checks that an X display answers before raylib tries one (Linux; elsewhere there is always a desktop).
/// The connection is held until the window has its own: an X server with no clients left resets
/// (Xvfb does), and a connection made during the reset can fail, which raylib does not survive.
/// </summary>
static class DisplayProbe
{
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(nint name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);

    public static string? Problem(out nint held)
    {
        held = 0;
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        try
        {
            held = XOpenDisplay(0);
            return held == 0 ? $"the display {display} does not answer" : null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    public static void Release(nint held)
    {
        if (held != 0) XCloseDisplay(held);
    }
}
