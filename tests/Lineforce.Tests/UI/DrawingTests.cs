/*
 * Runs interface trees in a UiFixture and compares the draw calls its backend recorded with
 * positions, sizes and colours worked out by hand. A test builds widgets under the fixture's root,
 * runs Frames, then filters the calls by kind; after a further Frames only the latest drawing is
 * expected there. Points are in the 1280 × 720 reference layout with y growing downwards, and text
 * of size 20 takes 10 px a character. Later tests cover copies made from templates, and the order
 * in which canvases draw and receive presses.
 */
using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Tests.UI;

public class DrawingTests
{
    [Fact]
    public void A_label_draws_its_runs_side_by_side_in_their_colours()
    {
        // The markup itself takes no width: each two-letter run is 20 px wide, so the runs start
        // at x 100, 120 and 140. After [-] the label's own colour returns.
        using var f = new UiFixture();
        // Left-aligned at the top of a 400 × 100 box whose centre is at (300, 200): top-left (100, 150).
        var l = Ui.Label(f.Root, "ab[FF0000FF]cd[-]e", new Vector2(300, 200), new Vector2(400, 100), 20, TextAlign.Left);
        l.VerticalAlign = TextVerticalAlign.Top;
        l.Color = new Color(10, 20, 30);
        f.Frames();
        var texts = f.Backend.Of("text").ToList();
        Assert.Equal(["ab", "cd", "e"], texts.Select(t => t.Text));
        Assert.Equal([new Vector2(100, 150), new Vector2(120, 150), new Vector2(140, 150)], texts.Select(t => t.A));
        Assert.Equal([new Color(10, 20, 30), new Color(255, 0, 0), new Color(10, 20, 30)], texts.Select(t => t.Color));
    }

    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top, 100, 150)]
    [InlineData(TextAlign.Centre, TextVerticalAlign.Middle, 280, 190)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom, 460, 230)]
    public void Alignment_places_the_text_block_inside_the_rectangle(TextAlign h, TextVerticalAlign v, float x, float y)
    {
        // The box spans (100, 150) to (500, 250). Centred, the text starts at 100 + (400 − 40) / 2
        // = 280 and 150 + (100 − 20) / 2 = 190; right and bottom give 500 − 40 = 460 and 250 − 20
        // = 230.
        using var f = new UiFixture();
        var l = Ui.Label(f.Root, "four", new Vector2(300, 200), new Vector2(400, 100), 20, h); // 40 wide, 20 high
        l.VerticalAlign = v;
        f.Frames();
        Assert.Equal(new Vector2(x, y), Assert.Single(f.Backend.Of("text")).A);
    }

    /// <summary>
    /// At width 90 "one two" takes 70 px and " three" would make it 130, so the line breaks; "three
    /// four" needs 100 and breaks too. A single word wider than the box stays whole, a line of
    /// exactly the width fits ("b c" in 30), and the space at a break is dropped.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 90, new[] { "one two", "three", "four" })]
    [InlineData("one two three four", 1000, new[] { "one two three four" })]
    [InlineData("unbreakable", 20, new[] { "unbreakable" })]
    [InlineData("a\nb c", 30, new[] { "a", "b c" })]
    [InlineData("[FF0000FF]red words[-] plain", 100, new[] { "red words", "plain" })]
    public void Word_wrap_breaks_between_words_to_fit_the_width(string text, float width, string[] expected)
    {
        using var f = new UiFixture();
        var l = Ui.Label(f.Root, text, new Vector2(300, 300), new Vector2(width, 200), 20, TextAlign.Left); // 10 px a character
        l.WordWrap = true;
        f.Frames();
        // A line may be drawn as several runs, so calls with the same y are joined before
        // comparing.
        var lines = f.Backend.Of("text").GroupBy(t => t.A.Y).Select(g => string.Concat(g.Select(t => t.Text))).ToArray();
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree_and_scale_grows_text_and_positions()
    {
        using var f = new UiFixture();
        var panel = Ui.Panel(f.Root, "panel", new Vector2(100, 100), Vector2.Zero);
        panel.Alpha = 0.5f;
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var l = Ui.Label(panel.GameObject, "[FFFFFF80]x[-]y", new Vector2(10, 0), Vector2.Zero, 10, TextAlign.Left);
        l.Widget.Alpha = 0.5f;
        f.Frames();
        var texts = f.Backend.Of("text").ToList();
        // Pivot at (100 + 2·10, 100); 20 px text, so the block's middle sits on the pivot.
        Assert.Equal(new Vector2(120, 90), texts[0].A);
        Assert.Equal(20, texts[0].Size);
        // The first run is one character of 20 px text, hence 10 px wide: 120 + 10 = 130.
        Assert.Equal(new Vector2(130, 90), texts[1].A);
        Assert.Equal(32, texts[0].Color.A); // 128 · ¼
        // An opaque run keeps 255 · ½ · ½ = 63.75, which rounds to 64. The alpha in the markup
        // multiplies with the panel's and the label's instead of replacing them.
        Assert.Equal(64, texts[1].Color.A);
    }

    [Fact]
    public void The_reference_layout_is_letterboxed_into_a_wide_window()
    {
        // 2560 × 1080: scale 1.5, bars of 320 px left and right.
        using var f = new UiFixture(2560, 1080);
        // The scale is the smaller of 2560 / 1280 and 1080 / 720, and the bars are (2560 − 1280 ·
        // 1.5) / 2 = 320. The box's top-left in the layout is (80, 90), so it lands at (440, 135)
        // in the window.
        Ui.Image(f.Root, "box", new Vector2(100, 100), new Vector2(40, 20), Color.Red);
        f.Frames();
        var r = Assert.Single(f.Backend.Of("rect"));
        Assert.Equal(new Vector2(320 + 80 * 1.5f, 90 * 1.5f), r.A);
        Assert.Equal(new Vector2(60, 30), r.B);
    }

    [Fact]
    public void Later_siblings_draw_on_top_and_hidden_or_transparent_subtrees_not_at_all()
    {
        // The boxes overlap, so call order decides what is seen: a parent comes before its
        // children, and its whole subtree before the next sibling. Three ways of hiding are tried:
        // an inactive object, zero alpha and, further down, a disabled component.
        using var f = new UiFixture();
        var a = Ui.Image(f.Root, "a", new Vector2(50, 50), new Vector2(10, 10), Color.Red);
        Ui.Image(a.GameObject, "a child", new Vector2(0, 0), new Vector2(5, 5), Color.Green);
        var b = Ui.Image(f.Root, "b", new Vector2(50, 50), new Vector2(10, 10), Color.Blue);
        var c = Ui.Image(f.Root, "c", new Vector2(50, 50), new Vector2(10, 10), Color.Yellow);
        var d = Ui.Image(f.Root, "d", new Vector2(50, 50), new Vector2(10, 10), Color.Purple);
        c.GameObject.SetActive(false);
        d.Widget.Alpha = 0;
        f.Frames();
        Assert.Equal([Color.Red, Color.Green, Color.Blue], f.Backend.Of("rect").Select(r => r.Color));
        b.Enabled = false;
        f.Frames();
        Assert.Equal([Color.Red, Color.Green], f.Backend.Of("rect").Select(r => r.Color));
    }

    /// <summary>
    /// NaN needs its own case: it compares false with both limits, so a plain clamp would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amounts_are_clamped(float set, float read)
    {
        using var f = new SceneFixture();
        var img = new GameObject("bar").AddComponent<Image>();
        img.FillAmount = set;
        Assert.Equal(read, img.FillAmount);
    }

    // A 200 × 100 bar with its top-left at (100, 100), filled to 0.25.
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 100, 100, 50, 100)]
    [InlineData(FillMethod.Horizontal, true, 250, 100, 50, 100)]
    [InlineData(FillMethod.Vertical, false, 100, 175, 200, 25)]
    [InlineData(FillMethod.Vertical, true, 100, 100, 200, 25)]
    public void Straight_fills_draw_the_filled_part_from_their_edge(FillMethod method, bool reversed, float x, float y, float w, float h)
    {
        // A quarter of 200 is 50 and of 100 is 25. A horizontal fill grows from the left, or
        // reversed from the right edge at 300, so it starts at 250. A vertical one grows from the
        // bottom edge at 200, so it starts at 175, or reversed from the top.
        using var f = new UiFixture();
        var img = Ui.Image(f.Root, "bar", new Vector2(200, 150), new Vector2(200, 100), Color.Green);
        img.Fill = method;
        img.FillReversed = reversed;
        img.FillAmount = 0.25f;
        f.Frames();
        var r = Assert.Single(f.Backend.Of("rect"));
        Assert.Equal(new Vector2(x, y), r.A);
        Assert.Equal(new Vector2(w, h), r.B);
        // An empty bar must make no draw call, not a rectangle of zero size.
        img.FillAmount = 0;
        f.Frames();
        Assert.Empty(f.Backend.Calls);
    }

    [Fact]
    public void A_radial_fill_is_the_rectangle_cut_from_twelve_o_clock()
    {
        using var f = new UiFixture();
        var img = Ui.Image(f.Root, "cooldown", new Vector2(100, 100), new Vector2(100, 100), Color.White);
        img.Fill = FillMethod.Radial;
        img.FillAmount = 0.4f; // 144°: from the top edge's middle past two corners to the bottom edge, 50·tan 36° right of centre
        f.Frames();
        var p = Assert.Single(f.Backend.Of("polygon")).Points!;
        // The polygon starts at the centre, then follows the outline clockwise. Seen from the
        // centre the corners lie at 45° and 135°, so 144° passes both; the end point is computed
        // apart below, at about x = 136.3.
        Vector2[] expected = [new(100, 100), new(100, 50), new(150, 50), new(150, 150)];
        Assert.Equal(5, p.Length);
        for (int i = 0; i < 4; i++) Assert.True(Vector2.Distance(expected[i], p[i]) < 0.01f, $"point {i}: {p[i]}");
        Assert.True(Vector2.Distance(new Vector2(100 + 50 * MathF.Tan(MathF.PI / 5), 150), p[4]) < 0.01f, $"end: {p[4]}");
        img.FillReversed = true;
        f.Frames();
        p = Assert.Single(f.Backend.Of("polygon")).Points!;
        Assert.True(Vector2.Distance(new Vector2(50, 50), p[2]) < 0.01f, $"anticlockwise passes the top-left corner first: {p[2]}");
    }

    [Fact]
    public void A_sprite_fills_through_a_clip_and_is_drawn_upright_in_its_box()
    {
        using var f = new UiFixture();
        // The image finds the sprite by this name in the static SpriteLibrary, so the name must
        // not clash with another sprite's.
        SpriteLibrary.Register("ui-test-arrow", static (in SpriteCanvas c) => c.Line(new Vector2(0, -0.5f), new Vector2(0, 0.5f), 0.1f, Color.White));
        var img = Ui.Image(f.Root, "arrow", new Vector2(200, 200), new Vector2(100, 40), Color.Red, "ui-test-arrow");
        img.FillAmount = 0.5f;
        f.Frames();
        Assert.Equal(["clip", "line", "unclip"], f.Backend.Calls.Select(c => c.Kind));
        var clip = f.Backend.Calls[0];
        // The box runs from (150, 180) to (250, 220); half filled, the clip keeps the left 50 px.
        // The sprite is drawn whole inside it, so filling does not squash it.
        Assert.Equal((new Vector2(150, 180), new Vector2(50, 40)), (clip.A, clip.B));
        var line = f.Backend.Calls[1];
        // The sprite's line of length 1 becomes 40 px, the box's shorter side, and its white takes
        // on the image's red.
        Assert.Equal((new Vector2(200, 220), new Vector2(200, 180)), (line.A, line.B)); // the sprite's +y points up the screen
        Assert.Equal(Color.Red, line.Color);
    }
}

public class TemplateTests
{
    [Fact]
    public void Rows_copied_from_a_template_keep_their_own_text_and_events()
    {
        using var f = new UiFixture();
        var template = new Template("row", go =>
        {
            Widget.Of(go).Size = new Vector2(200, 40);
            go.AddComponent<Image>().Color = Color.Gray;
            var caption = go.CreateChild("caption");
            caption.AddComponent<Label>().Text = "[FFFF00FF]price[-]";
            go.AddComponent<Button>();
        }, f.Scene.Engine);
        // The copies lie 100 px apart and are 40 px high, so a press at either centre hits just
        // one of them.
        var a = template.Instantiate(Vector3.Zero, Quaternion.Identity, f.Root.Transform);
        var b = template.Instantiate(new Vector3(0, 100, 0), Quaternion.Identity, f.Root.Transform);
        a.GetComponentInChildren<Label>()!.Text = "sold";
        int clicks = 0;
        b.GetComponent<Button>()!.Clicked += _ => clicks++;
        f.Press(1, new Vector2(0, 100));
        f.Release(1, new Vector2(0, 100));
        // This press lands on the first copy, which has no handler. If copies shared their event,
        // the count would reach 2.
        f.Press(1, new Vector2(0, 0));
        f.Release(1, new Vector2(0, 0));
        Assert.Equal(1, clicks);
        // No Frames call comes before this: the test relies on the presses and releases above
        // having drawn.
        Assert.Equal(["sold", "price"], f.Backend.Of("text").Select(t => t.Text));
        // Includes inactive objects so that the lookup does not depend on the prototype being
        // active. The markup is gone from PlainText, and the text set on the first copy has not
        // reached it.
        Assert.Equal("price", template.Prototype.GetComponentInChildren<Label>(includeInactive: true)!.PlainText);
    }

    [Fact]
    public void A_plain_text_changed_in_place_stays_with_its_own_copy_and_is_wrapped_afresh()
    {
        // One-line texts without markup are set into the label's existing lists: a copy must never reach the
        // template's or another copy's, and a wrapped layout of the old text must not be drawn for the new one.
        using var f = new UiFixture();
        var template = new Template("counter", go =>
        {
            Widget.Of(go).Size = new Vector2(60, 100); // 6 characters at 10 px
            var l = go.AddComponent<Label>();
            l.Text = "12";
            l.FontSize = 20;
            l.Align = TextAlign.Left;
            l.WordWrap = true;
        }, f.Scene.Engine);
        var a = template.Instantiate(Vector3.Zero, Quaternion.Identity, f.Root.Transform).GetComponent<Label>()!;
        var b = template.Instantiate(new Vector3(0, 300, 0), Quaternion.Identity, f.Root.Transform).GetComponent<Label>()!;
        f.Frames();
        // "one two" needs 70 px of the 60, so this frame leaves a two-line layout behind. The next
        // text also wraps into two lines, so a stale layout would show as "one" and "two".
        a.Text = "one two";
        f.Frames();
        a.Text = "three four";
        // An empty text must leave no lines, so the drawing checked below can only come from the
        // first copy.
        b.Text = "";
        f.Frames();

        var drawn = f.Backend.Of("text").GroupBy(t => t.A.Y).Select(g => string.Concat(g.Select(t => t.Text))).ToArray();
        Assert.Equal(["three", "four"], drawn);
        Assert.Equal("three four", a.PlainText);
        Assert.Equal(("", 0), (b.PlainText, b.Lines.Count));
        var own = template.Get<Label>()!;
        Assert.Equal(("12", "12"), (own.PlainText, Assert.Single(Assert.Single(own.Lines)).Text));
    }
}

public class CanvasTests
{
    [Fact]
    public void Canvases_stack_by_order_for_drawing_and_presses_and_a_nested_canvas_is_not_drawn_twice()
    {
        using var f = new UiFixture();
        var top = Ui.Canvas("top", order: 5);
        var overTop = Ui.Button(top.GameObject, "over", new Vector2(400, 300), new Vector2(100, 100), Color.Blue);
        var under = Ui.Button(f.Root, "under", new Vector2(400, 300), new Vector2(100, 100), Color.Red);
        // Although parented under the root after the button, the nested canvas draws before it,
        // because its order of −5 is lower. A second green rectangle would mean it was drawn both
        // as a canvas and as part of the root's tree.
        var nested = Ui.Canvas("nested", order: -5);
        nested.Transform.SetParent(f.Root.Transform);
        Ui.Image(nested.GameObject, "n", new Vector2(10, 10), new Vector2(4, 4), Color.Green);
        int overClicks = 0, underClicks = 0;
        overTop.Clicked += _ => overClicks++;
        under.Clicked += _ => underClicks++;
        f.Frames();
        Assert.Equal([Color.Green, Color.Red, Color.Blue], f.Backend.Of("rect").Select(r => r.Color));
        // Both buttons cover this point. The first click must go only to the upper canvas; once
        // that is inactive, the same click reaches the button below.
        f.Press(1, new Vector2(400, 300));
        f.Release(1, new Vector2(400, 300));
        top.GameObject.SetActive(false);
        f.Press(1, new Vector2(400, 300));
        f.Release(1, new Vector2(400, 300));
        Assert.Equal((1, 1), (overClicks, underClicks));
        // The green image is drawn here but nothing takes a press, so the point does not count as
        // interface.
        Assert.False(f.System.IsOverInterface(new Vector2(10, 10)));
        Assert.True(f.System.IsOverInterface(new Vector2(400, 300)));
    }
}
