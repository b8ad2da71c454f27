/*
 * Checks how device reports made between frames turn into the held, down and up states that game
 * code reads. A test reports through the setters, runs a frame, and then either reads what a
 * Watcher recorded inside Update or asks Input directly, which after the frame still answers for
 * that frame. Input is static, so each test resets it first.
 */
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Render;

public class InputTests
{
    /// <summary>
    /// Adds one line per frame with three groups, for key, mouse button and pad button, each
    /// reading held, down, up. A frame with a fresh press on all three gives "held down -" three
    /// times, joined by bars.
    /// </summary>
    sealed class Watcher : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update() =>
            Seen.Add($"{(Input.GetKey(Key.Space) ? "held" : "-")} {(Input.GetKeyDown(Key.Space) ? "down" : "-")} {(Input.GetKeyUp(Key.Space) ? "up" : "-")}" +
                     $" | {(Input.GetMouseButton(0) ? "held" : "-")} {(Input.GetMouseButtonDown(0) ? "down" : "-")} {(Input.GetMouseButtonUp(0) ? "up" : "-")}" +
                     $" | {(Input.GetPadButton(PadButton.South) ? "held" : "-")} {(Input.GetPadButtonDown(PadButton.South) ? "down" : "-")} {(Input.GetPadButtonUp(PadButton.South) ? "up" : "-")}");
    }

    // What the backend reports before each frame → what game code sees during it.
    public static TheoryData<string, string[], string[]> Sequences => new()
    {
        { "press, hold, release", ["press", "", "", "release", ""], ["held down -", "held - -", "held - -", "- - up", "- - -"] },
        { "a tap within one poll shows both edges once", ["tap", ""], ["- down up", "- - -"] },
        { "a repeated report of the same state is no new edge", ["press", "press", "release", "release"], ["held down -", "held - -", "- - up", "- - -"] },
    };

    /// <summary>
    /// Each report is followed by one frame, and an empty one runs the frame with nothing reported,
    /// which shows whether an edge lingers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Edges_last_exactly_one_frame(string name, string[] reports, string[] expected)
    {
        using var f = new SceneFixture();
        Input.Reset();
        var w = new GameObject("w").AddComponent<Watcher>();
        foreach (var r in reports)
        {
            switch (r)
            {
                case "press": Input.SetKey(Key.Space, true); Input.SetMouseButton(0, true); Input.SetPadButton(PadButton.South, true); break;
                case "release": Input.SetKey(Key.Space, false); Input.SetMouseButton(0, false); Input.SetPadButton(PadButton.South, false); break;
                // Press and release both arrive before the frame, so the button already reads as
                // up while both edges must still show: "- down up".
                case "tap":
                    Input.TapKey(Key.Space);
                    Input.SetMouseButton(0, true); Input.SetMouseButton(0, false);
                    Input.SetPadButton(PadButton.South, true); Input.SetPadButton(PadButton.South, false);
                    break;
            }
            f.Frames(1);
        }
        // The three devices get the same reports and must agree, so one expected group is repeated
        // three times.
        var want = expected.Select(e => $"{e} | {e} | {e}").ToList();
        Assert.True(want.SequenceEqual(w.Seen), $"{name}: saw [{string.Join("; ", w.Seen)}], wanted [{string.Join("; ", want)}]");
    }

    [Fact]
    public void Keys_are_independent_and_reset_clears_without_edges()
    {
        using var f = new SceneFixture();
        Input.Reset();
        Input.SetKey(Key.A, true);
        f.Frames(1);
        Input.SetKey(Key.D, true);
        f.Frames(1);
        Assert.True(Input.GetKey(Key.A) && Input.GetKey(Key.D));
        // A went down a frame earlier, so it is still held but its edge is gone; D is new in this
        // frame.
        Assert.False(Input.GetKeyDown(Key.A));
        Assert.True(Input.GetKeyDown(Key.D));
        Assert.True(Input.AnyKeyDown);
        // Both keys are held at this point. Treating the reset as a release would show an up edge
        // in the next frame.
        Input.Reset();
        f.Frames(1);
        Assert.False(Input.GetKey(Key.A) || Input.GetKeyUp(Key.A) || Input.AnyKeyDown);
        Assert.False(Input.GetMouseButton(7)); // out of range reads as up
    }

    [Fact]
    public void Typed_text_belongs_to_one_frame_and_axes_are_clamped()
    {
        using var f = new SceneFixture();
        Input.Reset();
        Input.AddTypedChar('h');
        Input.AddTypedChar('i');
        f.Frames(1);
        Assert.Equal("hi", Input.TypedText.ToString());
        // Nothing is typed before this second frame, so the text must be empty again.
        f.Frames(1);
        Assert.Equal("", Input.TypedText.ToString());

        Input.SetPadAxis(PadAxis.LeftX, -3);
        // NaN needs its own case, as clamping leaves it NaN; it must read as a centred stick.
        Input.SetPadAxis(PadAxis.LeftY, float.NaN);
        Assert.Equal(-1, Input.GetPadAxis(PadAxis.LeftX));
        Assert.Equal(0, Input.GetPadAxis(PadAxis.LeftY));
    }
}
