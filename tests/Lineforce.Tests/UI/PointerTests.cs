/*
 * Drives buttons and scroll lists with scripted pointers, mouse, keys and pad buttons, and checks
 * the events and drawing that result. A test builds widgets under the fixture's canvas, attaches
 * an event log, then feeds input; the fixture's pointer helpers run one frame per action, so
 * events can be matched to frames. Tests that need several inputs in one frame set them on the
 * pointer source or on Input and run the frame themselves. Drawing is read from the fixture's
 * recorder, which holds the latest frame.
 */
using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Tests.UI;

public class PointerTests
{
    /// <summary>Writes a button's events as "press@x,y" etc., positions in its local pixels.</summary>
    static List<string> Watch(Button b)
    {
        // The handlers below keep appending to this list after it is returned, so a test can clear
        // it between phases without subscribing again.
        var log = new List<string>();
        // At most one decimal is written, so whole pixels read as "10,5" and tiny rounding errors
        // from scaling do not break the comparison.
        string P(PointerEvent e) => $"{e.LocalPosition.X:0.#},{e.LocalPosition.Y:0.#}";
        b.Pressed += e => log.Add($"press#{e.PointerId}@{P(e)}");
        // Only drags and releases carry an "out" mark; a press has to land inside to be reported
        // at all.
        b.Dragged += e => log.Add($"drag@{P(e)}Δ{e.LocalDelta.X:0.#},{e.LocalDelta.Y:0.#}{(e.Inside ? "" : " out")}");
        b.Released += e => log.Add($"release{(e.Inside ? "" : " out")}{(e.Cancelled ? " cancelled" : "")}");
        b.Clicked += e => log.Add("click");
        return log;
    }

    // A 100 × 50 button centred at (400, 300).
    public static TheoryData<string, (char op, float x, float y)[], string[]> Gestures => new()
    {
        { "click", [('p', 410, 305), ('r', 410, 305)], ["press#1@10,5", "release", "click"] },
        { "press outside: nothing", [('p', 460, 300), ('r', 400, 300)], [] },
        { "edge of the hit area counts", [('p', 350, 275), ('r', 350, 275)], ["press#1@-50,-25", "release", "click"] },
        { "drag out and release outside: no click", [('p', 400, 300), ('m', 500, 300), ('r', 500, 300)], ["press#1@0,0", "drag@100,0Δ100,0 out", "release out"] },
        { "drag out and back in: click", [('p', 400, 300), ('m', 500, 300), ('m', 420, 290), ('r', 420, 290)], ["press#1@0,0", "drag@100,0Δ100,0 out", "drag@20,-10Δ-80,-10", "release", "click"] },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_button_reports_press_drag_release_and_click(string name, (char op, float x, float y)[] steps, string[] expected)
    {
        using var f = new UiFixture();
        var b = Ui.Button(f.Root, "ok", new Vector2(400, 300), new Vector2(100, 50), Color.Gray, "OK");
        var log = Watch(b);
        foreach (var (op, x, y) in steps)
        {
            var at = new Vector2(x, y);
            // Each step runs a frame of its own, so a move and the release after it are reported
            // separately and not merged.
            if (op == 'p') f.Press(1, at); else if (op == 'm') f.Move(1, at); else f.Release(1, at);
        }
        Assert.True(expected.SequenceEqual(log), $"{name}: {string.Join(" | ", log)}");
        // Holds for each gesture, also when the pointer was let go outside or never hit the
        // button.
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Local_positions_undo_parent_offsets_and_scales()
    {
        using var f = new UiFixture();
        var panel = Ui.Panel(f.Root, "panel", new Vector2(200, 100), new Vector2(600, 400));
        // The panel stretches x by 2 and y by 0.5, and the button's own scale is the inverse.
        // Uneven factors make a swapped axis or a skipped parent show up in the numbers.
        panel.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        var b = Ui.Button(panel.GameObject, "b", new Vector2(50, 40), new Vector2(40, 40), Color.Gray);
        b.Transform.LocalScale = new Vector3(0.5f, 2, 1);
        // Button centre on screen: (200 + 2·50, 100 + 0.5·40) = (300, 120); its own scale brings the total to 1 × 1.
        Assert.Equal(new Vector2(300, 120), b.Widget.LocalToScreen(Vector2.Zero));
        var log = Watch(b);
        // 15 right of and 10 above the centre at (300, 120). With a total scale of 1 × 1 the local
        // position is the same (15, -10).
        f.Press(1, new Vector2(315, 110));
        f.Move(1, new Vector2(319, 110));
        f.Release(1, new Vector2(319, 110));
        Assert.Equal(["press#1@15,-10", "drag@19,-10Δ4,0", "release", "click"], log);

        // Outside the scaled rectangle (20 × 20 on screen), even though inside the unscaled one.
        log.Clear();
        // 25 right of the centre, where the half width is 40 · 2 · 0.5 / 2 = 20. Counting the
        // panel's scale alone would give 40 and wrongly take this press.
        f.Press(1, new Vector2(325, 120));
        f.Release(1, new Vector2(325, 120));
        Assert.Empty(log);
    }

    [Fact]
    public void A_hit_area_can_differ_from_the_rectangle()
    {
        using var f = new UiFixture();
        var b = Ui.Button(f.Root, "small", new Vector2(400, 300), new Vector2(20, 20), Color.Gray);
        // Padding widens the area on each side: half width 10 + 15 = 25, so a press 24 from the
        // centre still counts.
        b.HitPadding = 15;
        var log = Watch(b);
        f.Press(1, new Vector2(424, 300));
        f.Release(1, new Vector2(424, 300));
        Assert.Contains("click", log);
        // Padding goes back to zero so that size and offset alone decide the area.
        b.HitPadding = 0;
        b.HitSize = new Vector2(100, 20);
        // The area now spans x from 400 - 40 - 50 = 310 to 410, so 320 hits and 415 does not.
        b.HitOffset = new Vector2(-40, 0);
        log.Clear();
        f.Press(1, new Vector2(320, 300)); // 80 left of the centre: inside the shifted area
        f.Release(1, new Vector2(320, 300));
        f.Press(1, new Vector2(415, 300)); // inside the rectangle but not the area
        f.Release(1, new Vector2(415, 300));
        // The press reads -80 because positions stay relative to the button's own centre, not to
        // the shifted hit area.
        Assert.Equal(["press#1@-80,0", "release", "click"], log);
    }

    [Fact]
    public void Two_pointers_hold_two_buttons_at_once()
    {
        using var f = new UiFixture();
        var left = Ui.Button(f.Root, "left", new Vector2(100, 600), new Vector2(120, 120), Color.Gray);
        var right = Ui.Button(f.Root, "right", new Vector2(300, 600), new Vector2(120, 120), Color.Gray);
        var events = new List<string>();
        left.Pressed += _ => events.Add("left down"); left.Released += _ => events.Add("left up");
        right.Pressed += _ => events.Add("right down"); right.Released += _ => events.Add("right up");

        // The ids are neither consecutive nor in order of size with the pointer count, so captures
        // have to be keyed by id and not by position in a list.
        f.Press(0, new Vector2(100, 600));
        f.Press(7, new Vector2(300, 600));
        Assert.True(left.IsPressed && right.IsPressed);
        Assert.Equal((0, 7), (left.PointerId, right.PointerId));
        // The second pointer sliding over the first button changes nothing: each keeps its own.
        f.Move(7, new Vector2(110, 600));
        // Pointer 7 is resting over the left button at this moment, yet freeing that button does
        // not hand it over.
        f.Release(0, new Vector2(100, 600));
        Assert.False(left.IsPressed);
        Assert.True(right.IsPressed);
        // Let go 190 pixels from its own button's centre; the right button still gets its Released
        // event.
        f.Release(7, new Vector2(110, 600));
        Assert.Equal(["left down", "right down", "left up", "right up"], events);

        // Both pressed within the same frame, and a third pointer on a held button is swallowed.
        f.Pointers.Press(1, new Vector2(100, 600));
        f.Pointers.Press(2, new Vector2(300, 600));
        f.Pointers.Press(3, new Vector2(300, 600));
        f.Frames();
        Assert.Equal((1, 2), (left.PointerId, right.PointerId));
        // Pointer 3 never became the holder, so its release must not end the hold of pointer 2.
        // The two captures counted below are those of pointers 1 and 2.
        f.Release(3, new Vector2(300, 600));
        Assert.True(right.IsPressed);
        Assert.Equal(2, f.System.CapturedCount);
    }

    [Fact]
    public void Pointers_are_mapped_through_the_letterbox_of_a_tall_window()
    {
        // 1000 × 1000: scale 1000/1280, bars above and below.
        using var f = new UiFixture(1000, 1000);
        var b = Ui.Button(f.Root, "b", new Vector2(640, 360), new Vector2(200, 100), Color.Gray);
        var log = Watch(b);
        // s is 0.78125, so the picture is 562.5 pixels high and each bar is (1000 - 562.5) / 2 =
        // 218.75.
        float s = 1000f / 1280f, top = (1000 - 720 * s) / 2;
        // The offsets 50 and 20 are scaled too. The window point is (539.0625, 515.625), and
        // mapping it back must give exactly (50, 20) from the button's centre.
        f.Pointers.Press(1, new Vector2(640 * s + 50 * s, top + 360 * s + 20 * s));
        f.Frames();
        // No position is passed; the pointer stays where it was pressed, so the release counts as
        // inside and clicks.
        f.Pointers.Release(1);
        f.Frames();
        Assert.Equal(["press#1@50,20", "release", "click"], log);
        // A press on the bar above the screen hits nothing.
        f.Pointers.Press(1, new Vector2(500, top / 2));
        f.Frames();
        Assert.False(f.System.IsCaptured(1));
    }

    [Fact]
    public void The_mouse_is_pointer_zero_and_a_tap_within_a_frame_still_clicks()
    {
        using var f = new UiFixture();
        // The fixture removes the sources that were there and leaves only the scripted one, so the
        // mouse has to be added for this test.
        f.System.PointerSources.Add(new MousePointer());
        var b = Ui.Button(f.Root, "b", new Vector2(640, 360), new Vector2(200, 100), Color.Gray);
        var log = Watch(b);
        Input.SetPointer(new Vector2(650, 370));
        Input.SetMouseButton(0, true);
        // The button is already up again when the frame runs. Looking only at the current state
        // would miss the tap; press, release and click all have to come out of this single frame.
        Input.SetMouseButton(0, false);
        f.Frames();
        Assert.Equal(["press#0@10,10", "release", "click"], log);
    }

    [Fact]
    public void Keys_and_pad_buttons_hold_a_button_like_a_pointer_alongside_real_pointers()
    {
        using var f = new UiFixture();
        var run = Ui.Button(f.Root, "run", new Vector2(100, 600), new Vector2(120, 120), Color.Gray);
        var attack = Ui.Button(f.Root, "attack", new Vector2(1100, 600), new Vector2(120, 120), Color.Gray);
        run.Keys = [Key.D, Key.Right];
        run.PadButtons = [PadButton.DPadRight];
        var log = Watch(run);
        // No frame is run here: the one inside the finger press below sees both, so key and
        // pointer go down together.
        Input.SetKey(Key.D, true);
        f.Press(1, new Vector2(1100, 600)); // a finger on attack at the same time
        Assert.True(run.IsPressed && attack.IsPressed);
        // A key holds the button under a pointer id derived from the key, which keeps it apart
        // from the finger's id 1.
        Assert.Equal(Button.KeyPointerId(Key.D), run.PointerId);
        Input.SetKey(Key.Right, true); // a second key on a held button changes nothing
        f.Frames();
        // D is the key that took the hold, so letting it go ends the hold even though Right is
        // still down, and Right does not take over.
        Input.SetKey(Key.D, false);
        f.Frames();
        Assert.False(run.IsPressed);
        Input.SetKey(Key.Right, false);
        f.Frames();
        // One press, one release and one click for two keys. A key has no position, so the press
        // is reported at the centre, 0,0.
        Assert.Equal([$"press#{Button.KeyPointerId(Key.D)}@0,0", "release", "click"], log);
        Assert.True(attack.IsPressed);

        log.Clear();
        Input.SetPadButton(PadButton.DPadRight, true);
        f.Frames();
        run.GameObject.SetActive(false); // hidden while held: cancelled, and no stale press when shown again
        // The pad button goes up while the run button is hidden, so nothing remains that could
        // press it when it is shown again.
        Input.SetPadButton(PadButton.DPadRight, false);
        f.Frames();
        run.GameObject.SetActive(true);
        f.Frames();
        // A cancelled release reports "out" and no click follows it.
        Assert.Equal([$"press#{Button.PadPointerId(PadButton.DPadRight)}@0,0", "release out cancelled"], log);
        Assert.False(run.IsPressed);
    }

    [Fact]
    public void Hiding_a_held_button_releases_it_cancelled_and_the_top_sibling_takes_the_press()
    {
        using var f = new UiFixture();
        // Both buttons cover the same square. The one created later is the later sibling, lies on
        // top and gets the press.
        var under = Ui.Button(f.Root, "under", new Vector2(400, 300), new Vector2(100, 100), Color.Gray);
        var over = Ui.Button(f.Root, "over", new Vector2(400, 300), new Vector2(100, 100), Color.Gray);
        var underLog = Watch(under);
        var log = Watch(over);
        f.Press(1, new Vector2(400, 300));
        // The hold must end here and not move on: the button below is now directly under the
        // pointer, but since the press was never its own, it stays silent.
        over.GameObject.SetActive(false);
        f.Release(1, new Vector2(400, 300));
        Assert.Equal(["press#1@0,0", "release out cancelled"], log);
        Assert.Empty(underLog);
        Assert.Equal(0, f.System.CapturedCount);

        // Not interactable: blocks what is under it, sends nothing, and is tinted.
        over.GameObject.SetActive(true);
        over.Interactable = false;
        f.Press(1, new Vector2(400, 300));
        f.Release(1, new Vector2(400, 300));
        // Still the two entries from the first half: the disabled button added nothing.
        Assert.Equal(2, log.Count);
        Assert.Empty(underLog);
        Assert.Equal(over.DisabledTint, over.GetComponent<Image>()!.StateTint);
    }

    [Fact]
    public void A_pressed_button_tints_its_graphics()
    {
        using var f = new UiFixture();
        // White graphics leave the tint unchanged when multiplied, so the recorded colours can be
        // compared with the tint itself.
        var b = Ui.Button(f.Root, "b", new Vector2(400, 300), new Vector2(100, 100), Color.White, "go");
        f.Press(1, new Vector2(400, 300));
        var colours = f.Backend.Calls.Select(c => c.Color).ToList();
        Assert.Equal([b.PressedTint, b.PressedTint], colours); // background and caption
        var rect = f.Backend.Of("rect").Single();
        // Pressed, the button is drawn at 95 % of its size: 100 becomes 95, and the top-left
        // corner is 400 - 47.5 = 352.5 across and 300 - 47.5 = 252.5 down.
        Assert.Equal((new Vector2(352.5f, 252.5f), new Vector2(95, 95)), (rect.A, rect.B)); // sunk about its centre
        f.Release(1, new Vector2(400, 300));
        // The recorder starts afresh each frame, so this sees only the frame of the release.
        Assert.All(f.Backend.Calls, c => Assert.Equal(Color.White, c.Color));
        Assert.Equal(new Vector2(100, 100), f.Backend.Of("rect").Single().B);
    }

    static (ScrollView view, List<Button> rows) List(UiFixture f, int count)
    {
        // A 200 × 100 viewport at (100, 100) over rows 200 × 40.
        var view = Ui.ScrollList(f.Root, "list", new Vector2(100, 100), new Vector2(200, 100), new Vector2(200, 40));
        var rows = new List<Button>();
        // The rows all start at position zero; the grid on the content stacks them 40 apart, so
        // row i begins at y 100 + 40 · i while unscrolled.
        for (int i = 0; i < count; i++)
            rows.Add(Ui.Button(view.Content!.GameObject, $"row{i}", Vector2.Zero, new Vector2(200, 40), Color.Gray, $"row {i}"));
        // Off so that an offset comes from the drag alone and does not drift on in later frames.
        // The test of gliding turns it back on.
        view.Inertia = false;
        f.Frames();
        return (view, rows);
    }

    [Fact]
    public void A_scroll_view_clips_its_rows_for_drawing_and_for_presses()
    {
        using var f = new UiFixture();
        var (view, rows) = List(f, 5); // 200 of content in a 100 high viewport
        // Vertical room is 5 · 40 - 100 = 100; the content is just as wide as the viewport, so
        // there is none sideways.
        Assert.Equal(new Vector2(0, 100), view.MaxOffset);
        var clip = f.Backend.Of("clip").Single();
        Assert.Equal((new Vector2(100, 100), new Vector2(200, 100)), (clip.A, clip.B));
        // Rows 0, 1 and half of 2 are in view; 3 and 4 are culled.
        Assert.Equal(["row 0", "row 1", "row 2"], f.Backend.Of("text").Select(t => t.Text));

        var log = Watch(rows[3]);
        // Row 3 would lie at 220..260, below the viewport's lower edge at 200, so clipping has to
        // apply to hit tests as well as to drawing.
        f.Press(1, new Vector2(200, 240)); // where row 3 is drawn, below the viewport
        f.Release(1, new Vector2(200, 240));
        Assert.Empty(log);

        // One means the far end on each axis, so the offset becomes MaxOffset, here (0, 100).
        view.NormalizedPosition = Vector2.One;
        f.Frames();
        Assert.Equal(new Vector2(0, 100), view.Offset);
        Assert.Equal(["row 2", "row 3", "row 4"], f.Backend.Of("text").Select(t => t.Text));
        f.Press(1, new Vector2(200, 150)); // row 3 now sits at 120..160
        f.Release(1, new Vector2(200, 150));
        Assert.Equal(["press#1@0,10", "release", "click"], log);
    }

    [Fact]
    public void A_list_filled_and_scrolled_in_one_go_lands_where_asked()
    {
        using var f = new UiFixture();
        var view = Ui.ScrollList(f.Root, "list", new Vector2(100, 100), new Vector2(200, 100), new Vector2(200, 40));
        for (int i = 0; i < 5; i++) Ui.Panel(view.Content!.GameObject, $"row{i}", Vector2.Zero, new Vector2(200, 40));
        // No frame has run since the rows were added, so the content's size must already be up to
        // date here; a stale size of zero would clamp 60 to 0.
        view.Offset = new Vector2(50, 60); // horizontal scrolling is off
        Assert.Equal(new Vector2(0, 60), view.Offset);
        // Hiding the fifth row leaves 4 · 40 = 160 of content and a largest offset of 60, so the
        // present offset is just on the limit.
        view.Content!.GetComponent<Grid>()!.Transform.GetChild(4).GameObject.SetActive(false);
        f.Frames();
        Assert.Equal(new Vector2(0, 60), view.Offset); // still inside the shorter list
        view.Offset = new Vector2(0, 500);
        Assert.Equal(new Vector2(0, 60), view.Offset);
    }

    [Fact]
    public void Dragging_a_row_scrolls_the_list_instead_of_clicking_it()
    {
        using var f = new UiFixture();
        var (view, rows) = List(f, 5);
        var log = Watch(rows[1]);
        // Row 1 lies at 140..180 with its centre at 160, hence the press at 0,10.
        f.Press(1, new Vector2(200, 170));
        f.Move(1, new Vector2(200, 165)); // under the threshold: still the button's
        // Passing the threshold takes the pointer from the row, which gets a cancelled release in
        // place of a click.
        f.Move(1, new Vector2(200, 130));
        Assert.Equal(["press#1@0,10", "drag@0,5Δ0,-5", "release out cancelled"], log);
        Assert.True(view.IsDragging);
        // 35 is the way from 165 to 130. The first 5 pixels went to the button as a drag and are
        // not scrolled afterwards.
        Assert.Equal(new Vector2(0, 35), view.Offset);
        // Another 110 would make 145, but the offset stops at the limit of 100.
        f.Move(1, new Vector2(200, 20)); // far past the end: clamped
        Assert.Equal(new Vector2(0, 100), view.Offset);
        f.Release(1, new Vector2(200, 20));
        Assert.False(view.IsDragging);
        Assert.Equal(3, log.Count); // no click came after the cancel
        // Scrolling down by 100 is done by moving the content up by 100.
        Assert.Equal(new Vector3(0, -100, 0), view.Content!.Transform.LocalPosition);
    }

    [Fact]
    public void A_flung_list_glides_to_a_stop_inside_its_content()
    {
        using var f = new UiFixture();
        // Twenty rows are 800 high, which leaves 700 to scroll: room for a glide that ends by
        // slowing down.
        var (view, _) = List(f, 20);
        view.Inertia = true;
        f.Press(1, new Vector2(200, 190));
        // Ten pixels a frame for four frames gives the list the speed it keeps when the finger
        // lifts.
        for (int i = 1; i <= 4; i++) f.Move(1, new Vector2(200, 190 - 10 * i));
        f.Release(1, new Vector2(200, 150));
        float released = view.Offset.Y;
        f.Frames(10);
        Assert.True(view.Offset.Y > released + 20, $"glided from {released} to {view.Offset.Y}");
        // Ten seconds at 60 frames a second, ample for the glide to die out.
        f.Frames(600);
        float stopped = view.Offset.Y;
        f.Frames(10);
        // Compared exactly: the list has to come to rest, not creep on by ever smaller steps.
        Assert.Equal(stopped, view.Offset.Y);
        Assert.InRange(stopped, 0, view.MaxOffset.Y);
    }

    /// <summary>Shows a panel the frame its key goes down, as a screen answering a key would.</summary>
    sealed class ShowsOnKey : Component
    {
        public GameObject? panel;
        public Key key;
        /// <summary>
        /// Activates the panel in the middle of the frame in which the key went down, so that same
        /// key press is still current when the panel's button appears.
        /// </summary>
        protected internal override void Update() { if (Input.GetKeyDown(key)) panel?.SetActive(true); }
    }

    [Fact]
    public void A_button_that_comes_up_this_frame_takes_no_press_from_this_frames_key_or_pointer()
    {
        using var f = new UiFixture();
        // The opener sits on an object of its own, because as part of the hidden panel it would
        // get no updates and could never show it.
        var opener = new GameObject("opener").AddComponent<ShowsOnKey>();
        var panel = Ui.Panel(f.Root, "panel", Vector2.Zero, new Vector2(1280, 720)).GameObject;
        var button = Ui.Button(panel, "ok", new Vector2(400, 300), new Vector2(100, 50), Color.Gray);
        button.Keys = [Key.Enter];
        var log = Watch(button);
        (opener.panel, opener.key) = (panel, Key.Enter);
        panel.SetActive(false);
        f.Frames();

        Input.SetKey(Key.Enter, true);
        // Enter stays down for three frames, so the button must also ignore a key that was already
        // held when it appeared, not just the first frame.
        f.Frames(3);
        Input.SetKey(Key.Enter, false);
        f.Frames();
        Assert.True(panel.ActiveSelf);
        Assert.Empty(log); // the Enter that opened the panel did not also press its button
        // A fresh press made after the button was shown does count.
        Input.TapKey(Key.Enter);
        f.Frames();
        Assert.Equal([$"press#{Button.KeyPointerId(Key.Enter)}@0,0", "release", "click"], log);

        // The same for a pointer: a press in the frame the button is shown is swallowed, the next one counts.
        log.Clear();
        panel.SetActive(false);
        f.Frames();
        // Space opens the panel this time. The button listens to Enter only, so any event in the
        // log would have to come from the pointer.
        opener.key = Key.Space;
        Input.SetKey(Key.Space, true);
        f.Pointers.Press(1, Screen.ReferenceToWindow(new Vector2(400, 300)));
        f.Frames();
        Input.SetKey(Key.Space, false);
        // The swallowed press leaves no capture behind, so its release must not produce a release
        // or click either.
        f.Release(1, new Vector2(400, 300));
        Assert.Empty(log);
        f.Press(1, new Vector2(400, 300));
        f.Release(1, new Vector2(400, 300));
        Assert.Equal(["press#1@0,0", "release", "click"], log);
    }
}
