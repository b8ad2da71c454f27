/*
 * Covers frame capture as PNG and the host that runs the engine without a window. A capture is
 * requested through the static ScreenCapture and served when a frame is presented, either by
 * calling Present directly or through a host step. The host tests pass a boot callback that fills
 * the scene, then let the host step until its frame limit or a quit. Quit state and screen size
 * are static, so these tests reset them around their runs.
 */
using Lineforce.Platform;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Device;
using Lineforce.Platform.Headless;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Render;

public class PngTests
{
    [Fact]
    public void Encodes_pixels_that_read_back_the_same()
    {
        int w = 37, h = 5; // odd width: rows are not a multiple of 4 bytes
        var rgb = new byte[w * h * 3];
        new Random(4).NextBytes(rgb);
        var frame = new CapturedFrame(w, h, rgb);
        var (dw, dh, back, chunks) = PngReader.Read(frame.Png);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(rgb, back);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
        // A 2 × 2 frame needs 2 × 2 × 3 = 12 bytes; a buffer of another length is rejected at
        // construction.
        Assert.Throws<ArgumentException>(() => new CapturedFrame(2, 2, new byte[5]));
    }

    [Fact]
    public void A_requested_capture_is_saved_after_the_frame_is_drawn()
    {
        using var f = new SceneFixture();
        var backend = new RecordingBackend();
        var render = f.Engine.AddSystem(new RenderSystem(backend));
        string dir = Path.Combine(Path.GetTempPath(), "lineforce-tests", Guid.NewGuid().ToString("N"));
        // Neither the fresh folder nor "shots" exists yet, so saving has to create the whole path.
        string path = Path.Combine(dir, "shots", "frame.png");
        CapturedFrame? handed = null;
        try
        {
            // Two requests wait for the same frame, and a single Present must serve both, the file
            // and the callback.
            ScreenCapture.CapturePng(path);
            ScreenCapture.Capture(c => handed = c);
            f.Frames(1);
            Assert.False(File.Exists(path)); // not before the frame is presented
            render.Present();
            var (w, h, rgb, _) = PngReader.Read(File.ReadAllBytes(path));
            Assert.Equal((2, 1), (w, h));
            // The two pixels are red and blue, three bytes each, which would also show swapped
            // colour channels.
            Assert.Equal([255, 0, 0, 0, 0, 255], rgb);
            Assert.NotNull(handed);
            Assert.Equal(handed!.Png, File.ReadAllBytes(path));
            Assert.Equal(1, backend.Frames);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because a quit is
/// visible to the whole process.
/// </summary>
[Collection("application")]
public class HeadlessHostTests
{
    sealed class Counter : Component
    {
        public int Updates;
        /// <summary>
        /// Updates counts up from 1, so the default of -1 is never met and the counter does not
        /// quit by itself.
        /// </summary>
        public int QuitAt = -1;
        protected internal override void Update()
        {
            if (++Updates == QuitAt) Application.Quit(3);
        }
    }

    /// <summary>
    /// Ninety frames of 1/30 s make 3 s. The counter is created during boot and still gets all 90
    /// updates, so boot has to finish before the first frame.
    /// </summary>
    [Fact]
    public void Runs_the_asked_number_of_frames_with_the_fixed_step_then_exits_zero()
    {
        Application.ResetQuit();
        using var engine = new Engine(5);
        Counter? counter = null;
        int boots = 0;
        int code = HeadlessHost.Run(engine, new HostOptions { Frames = 90, HeadlessFrameTime = 1f / 30 }, e =>
        {
            boots++;
            Assert.NotNull(e.GetSystem<RenderSystem>());
            Assert.NotNull(e.GetSystem<AudioSystem>());
            counter = new GameObject("counter").AddComponent<Counter>();
        });
        Assert.Equal(0, code);
        Assert.Equal(1, boots);
        Assert.Equal(90, counter!.Updates);
        Assert.Equal(90, engine.Clock.FrameCount);
        Assert.Equal(180, engine.Clock.StepCount); // two 1/60 s physics steps per 1/30 s frame
        Assert.Equal(3.0, engine.Clock.RealTime, 4);
    }

    [Fact]
    public void Stops_when_the_game_quits_and_returns_its_code()
    {
        // A quit left over from an earlier run would end this one too soon.
        Application.ResetQuit();
        using var engine = new Engine(5);
        Counter? counter = null;
        try
        {
            // No frame limit: only the quit ends the run.
            int code = HeadlessHost.Run(engine, new HostOptions(), _ =>
            {
                counter = new GameObject("c").AddComponent<Counter>();
                counter.QuitAt = 25;
            });
            Assert.Equal(3, code);
            // The quit comes during update 25; a count of 26 would mean the host ran another frame
            // after it.
            Assert.Equal(25, counter!.Updates);
        }
        finally { Application.ResetQuit(); }
    }

    [Fact]
    public void A_capture_without_a_window_is_a_black_frame_of_the_screen_size()
    {
        using var engine = new Engine(5);
        Screen.SetSize(1280, 720);
        var host = HeadlessHost.Create(engine, new HostOptions { WindowWidth = 320, WindowHeight = 200 }, _ => { });
        CapturedFrame? frame = null;
        ScreenCapture.Capture(c => frame = c);
        // One step both draws and presents, so the callback has run by the time it returns. The
        // size must come from the options, since Screen was set to 1280 × 720 before.
        host.Step();
        Assert.Equal((320, 200), (frame!.Width, frame.Height));
        Assert.All(frame.Rgb, b => Assert.Equal(0, b));
        Screen.SetSize(1280, 720);
    }
}
