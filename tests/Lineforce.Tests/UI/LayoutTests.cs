/*
 * Checks where a Grid puts its children and how an anchored widget finds its place in its parent.
 * Grid tests build cells through MakeGrid, then either call Reposition directly or run frames and
 * let the grid notice the change itself. Inactive children take up no cell, and the grid's widget
 * is resized to the cells in use.
 */
using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The zero pivot puts the grid's local origin at its top-left corner, from which cell
    /// positions are counted. Children start at (−999, −999), so one that was never placed stands
    /// out in a failure.
    /// </summary>
    static (Grid grid, List<GameObject> cells) MakeGrid(UiFixture f, int children, GridArrangement arrangement, int perLine)
    {
        var w = Ui.Panel(f.Root, "grid", new Vector2(100, 100), Vector2.Zero);
        w.Pivot = Vector2.Zero;
        var grid = w.GameObject.AddComponent<Grid>();
        grid.CellSize = new Vector2(50, 20);
        grid.Arrangement = arrangement;
        grid.MaxPerLine = perLine;
        var cells = new List<GameObject>();
        for (int i = 0; i < children; i++) cells.Add(Ui.Panel(w.GameObject, $"cell{i}", new Vector2(-999, -999), new Vector2(40, 10)).GameObject);
        return (grid, cells);
    }

    // Cells 50 × 20 from the grid's top-left corner; children centred in their cells. "x" marks an inactive child.
    public static TheoryData<string, GridArrangement, int, string, string, (float, float)> Grids => new()
    {
        { "one", GridArrangement.Rows, 2, "a", "25,10", (50, 20) },
        { "three in rows of two", GridArrangement.Rows, 2, "aaa", "25,10 75,10 25,30", (100, 40) },
        { "five in rows of two, two inactive", GridArrangement.Rows, 2, "axaxa", "25,10 - 75,10 - 25,30", (100, 40) },
        { "four in columns of three", GridArrangement.Columns, 3, "aaaa", "25,10 25,30 25,50 75,10", (100, 60) },
        { "one unbounded column", GridArrangement.Columns, 0, "aaa", "25,10 25,30 25,50", (50, 60) },
        { "one unbounded row", GridArrangement.Rows, 0, "aaa", "25,10 75,10 125,10", (150, 20) },
        { "none active", GridArrangement.Rows, 2, "xx", "- -", (0, 0) },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_places_its_active_children_in_cells(string name, GridArrangement arrangement, int perLine, string children, string expected, (float w, float h) size)
    {
        using var f = new UiFixture();
        var (grid, cells) = MakeGrid(f, children.Length, arrangement, perLine);
        // Activity is set before the layout, since only active children are counted: "axaxa" fills
        // three cells, two in the first row and one in the second, giving 2 · 50 by 2 · 20.
        for (int i = 0; i < children.Length; i++) cells[i].SetActive(children[i] == 'a');
        grid.Reposition();
        // An inactive child is written as "-" whatever its position, so the cases say nothing
        // about where it is left.
        var got = string.Join(" ", cells.Select(c => c.ActiveSelf ? $"{c.Transform.LocalPosition.X},{c.Transform.LocalPosition.Y}" : "-"));
        Assert.True(expected == got, $"{name}: {got}");
        Assert.Equal(new Vector2(size.w, size.h), grid.Widget.Size);
    }

    [Fact]
    public void A_grid_repositions_by_itself_when_its_active_children_change_and_honours_pivots()
    {
        using var f = new UiFixture();
        var (grid, cells) = MakeGrid(f, 3, GridArrangement.Columns, 0);
        f.Frames();
        // The third cell of the column spans y 40 to 60, so its centre is at 50. With the first
        // child hidden, the others move up by 20 each.
        Assert.Equal(new Vector3(25, 50, 0), cells[2].Transform.LocalPosition);
        cells[0].SetActive(false);
        f.Frames();
        Assert.Equal(new Vector3(25, 10, 0), cells[1].Transform.LocalPosition);
        Assert.Equal(new Vector3(25, 30, 0), cells[2].Transform.LocalPosition);

        // A row made from a template, pivot at its top-left: its rectangle is still centred in the cell.
        var template = new Template("row", go => Widget.Of(go).Size = new Vector2(40, 10), f.Scene.Engine);
        // Set on the prototype before copying, so the new row starts out with this pivot.
        template.Prototype.GetComponent<Widget>()!.Pivot = Vector2.Zero;
        var row = template.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, grid.Transform);
        f.Frames();
        // The row takes the third cell, centred at (25, 50). Its pivot is its top-left corner, so
        // it sits half its size back: (25 − 20, 50 − 5).
        Assert.Equal(new Vector3(5, 45, 0), row.Transform.LocalPosition);
        Assert.Equal(new Vector2(50, 60), grid.Widget.Size);
    }

    [Fact]
    public void A_widget_with_an_anchor_is_placed_from_that_point_of_its_parent()
    {
        using var f = new UiFixture();
        var top_right = Ui.Panel(f.Root, "corner", new Vector2(-20, 20), new Vector2(10, 10));
        top_right.Anchor = new Vector2(1, 0);
        // The anchor is a fraction of the parent's size: (1, 0) is the root's top-right corner at
        // (1280, 0), and adding (−20, 20) gives (1260, 20).
        Assert.Equal(new Vector2(1260, 20), top_right.LocalToScreen(Vector2.Zero));
        var inner = Ui.Panel(top_right.GameObject, "inner", Vector2.Zero, Vector2.Zero);
        inner.Anchor = new Vector2(0, 1); // the bottom-left corner of a 10 × 10 centred box
        // The parent's box is centred on (1260, 20), so its bottom-left corner is 5 to the left
        // and 5 down.
        Assert.Equal(new Vector2(1255, 25), inner.LocalToScreen(Vector2.Zero));
    }
}
