using Lineforce.Platform.Audio;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Headless;

/// <summary>
/// The loop without a window: a fixed frame time, null backends, as fast as the machine goes.
/// Tests, benchmarks, autoplay and CI run the game through it.
/// </summary>
public sealed class HeadlessHost
{
    readonly Engine engine;
    readonly HostOptions options;

    HeadlessHost(Engine engine, HostOptions options)
    {
        this.engine = engine;
        this.options = options;
        Render = engine.GetSystem<RenderSystem>() ?? engine.AddSystem(new RenderSystem(new NullRenderBackend()));
        Audio = engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem(engine, new NullAudioBackend()));
    }

    public RenderSystem Render { get; }
    public AudioSystem Audio { get; }
    public long FramesRun { get; private set; }

    /// <summary>Adds the null systems and boots the game, without running a frame.</summary>
    public static HeadlessHost Create(Engine engine, HostOptions options, Action<Engine> boot)
    {
        if (!(options.HeadlessFrameTime > 0)) throw new ArgumentOutOfRangeException(nameof(options), options.HeadlessFrameTime, "the headless frame time must be positive");
        engine.MakeCurrent();
        Screen.SetSize(options.WindowWidth, options.WindowHeight);
        var host = new HeadlessHost(engine, options);
        boot(engine);
        return host;
    }

    /// <summary>Runs until <see cref="HostOptions.Frames"/> frames have run or the game quits; returns the exit code.</summary>
    public static int Run(Engine engine, HostOptions options, Action<Engine> boot)
    {
        var host = Create(engine, options, boot);
        while (!Application.QuitRequested && (options.Frames is not int n || host.FramesRun < n))
            host.Step();
        Log.Info($"headless run ended after {host.FramesRun} frames");
        return Application.QuitRequested ? Application.ExitCode : 0;
    }

    /// <summary>One frame of the loop.</summary>
    public void Step()
    {
        float dt = options.HeadlessFrameTime;
        Toast.Advance(dt);
        engine.Frame(dt);
        Render.Present();
        FramesRun++;
    }
}
