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

    public static int Run(Engine engine, HostOptions options, Action<Engine> boot)
    {
        engine.MakeCurrent();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (is there a display?)");
            return 1;
        }
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game

        var renderBackend = new RaylibRenderBackend();
        var audioBackend = new RaylibAudioBackend();
        var render = engine.AddSystem(new RenderSystem(renderBackend));
        engine.AddSystem(new AudioSystem(engine, audioBackend));
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        int? frames = options.Frames;
        if (options.ScreenshotPath != null) frames ??= DefaultScreenshotFrame;
        long run = 0;
        int fps = -1;
        try
        {
            boot(engine);
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested && (frames is not int n || run < n))
            {
                if (engine.Clock.TargetFrameRate != fps)
                {
                    fps = engine.Clock.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(0, fps));
                }
                bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
                if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
                    Raylib.ToggleBorderlessWindowed();

                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                RaylibInput.Poll();

                float dt = Raylib.GetFrameTime();
                if (!(dt > 0)) dt = 1f / Math.Max(1, fps > 0 ? fps : 60);
                dt = MathF.Min(dt, 0.5f);
                Toast.Advance(dt);

                if (options.ScreenshotPath is string path && run + 1 == frames)
                    render.RequestCapture(path, _ => Log.Info($"screenshot of frame {run + 1} saved to {path}"));
                engine.Frame(dt);
                render.Present();
                run++;
            }
        }
        finally
        {
            audioBackend.Dispose();
            renderBackend.Dispose();
            Raylib.CloseWindow();
        }
        return Application.QuitRequested ? Application.ExitCode : 0;
    }
}
