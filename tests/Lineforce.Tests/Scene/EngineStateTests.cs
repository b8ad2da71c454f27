/*
 * Shows that state reached through static classes such as Input, Toast, Screen and Application
 * does not leak between engines. Each test changes that state inside a using block, lets the
 * fixture be disposed, then opens a second fixture on the same thread and reads the same statics.
 * The order matters: the first engine must be gone before the second is made.
 */
using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Scene;

/// <summary>Keys, notices, the window's size, the cameras and a quit request belong to one engine: the next one on the thread starts clean.</summary>
public class EngineStateTests
{
    sealed class EscapeWatcher : Component
    {
        public readonly List<long> Presses = new();
        protected internal override void Update()
        {
            // Stores the frame number of its own engine, which lets the test compare the two
            // clocks.
            if (Input.GetKeyDown(Key.Escape)) Presses.Add(Engine.Clock.FrameCount);
        }
    }

    [Fact]
    public void A_tap_in_one_engine_is_not_seen_by_the_next_at_the_same_frame()
    {
        long tappedAt;
        using (var first = new SceneFixture())
        {
            var watcher = new GameObject("w").AddComponent<EscapeWatcher>();
            // The tap falls in the frame after these 61, and the second engine runs 70. It
            // therefore passes the same frame number, where a press remembered by number alone
            // would show up again.
            first.Frames(61);
            Input.TapKey(Key.Escape);
            Input.SetKey(Key.D, true); // still held when the engine goes
            first.Frames(1);
            tappedAt = Assert.Single(watcher.Presses);
        }

        using var next = new SceneFixture();
        var later = new GameObject("w").AddComponent<EscapeWatcher>();
        next.Frames(70);
        Assert.Empty(later.Presses);
        Assert.True(next.Engine.Clock.FrameCount > tappedAt, "the second engine ran past the frame of the first one's tap");
        Assert.False(Input.GetKey(Key.D));
    }

    [Fact]
    public void Notices_window_size_cameras_and_a_quit_go_with_their_engine()
    {
        using (var first = new SceneFixture())
        {
            Toast.Show("from the first engine");
            // Two notices, so that one could still be waiting after the first has expired.
            Toast.Show("and another");
            Screen.SetSize(640, 480);
            Screen.ToggleFullscreen();
            Input.SetPointer(new Vector2(5, 5));
            new GameObject("cam").AddComponent<Camera>();
            Assert.NotNull(Camera.Main);
            Application.Quit(3);
        }
        Assert.Null(Toast.Current); // no engine: nothing is kept for whoever comes next

        using var next = new SceneFixture();
        Assert.Null(Toast.Current);
        // Moves past one full display time: a leftover waiting behind another would become current
        // here.
        Toast.Advance(Toast.ShowSeconds + 1);
        Assert.Null(Toast.Current);
        Assert.Equal((Screen.ReferenceWidth, Screen.ReferenceHeight), (Screen.Width, Screen.Height));
        Assert.False(Screen.TakeFullscreenRequest());
        Assert.Equal(Vector2.Zero, Input.PointerPixels);
        Assert.Null(Camera.Main);
        Assert.False(Application.QuitRequested);
        Assert.Equal(0, Application.ExitCode);
    }
}
