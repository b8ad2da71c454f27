using System.Numerics;
using System.Runtime.CompilerServices;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.UI;

public enum GridArrangement
{
    /// <summary>Left to right, then the next row down.</summary>
    Rows,
    /// <summary>Top to bottom, then the next column to the right.</summary>
    Columns,
}

/// <summary>
/// Places its active children in cells, in sibling order, skipping inactive ones: each child's rectangle is centred
/// in its cell. The first cell is at the grid's top-left corner; with <see cref="ResizeToContent"/> the grid's size
/// becomes the cells' extent (what a scroll view scrolls over). It repositions by itself, after the frame's late
/// updates, whenever the set or order of active children or its settings change; <see cref="Reposition"/> does it now.
/// </summary>
public sealed class Grid : Component
{
    int signature;

    public Vector2 CellSize { get; set; } = new(100, 100);
    public GridArrangement Arrangement { get; set; } = GridArrangement.Columns;
    /// <summary>Cells per row (for <see cref="GridArrangement.Rows"/>) or per column; 0 puts them all in one line.</summary>
    public int MaxPerLine { get; set; }
    public bool ResizeToContent { get; set; } = true;

    public Widget Widget => Widget.Of(GameObject);

    /// <summary>Size of the occupied cells, from the last layout.</summary>
    public Vector2 ContentSize { get; private set; }

    protected internal override void OnEnable()
    {
        UiSystem.For(Engine).AddGrid(this);
        Reposition();
    }

    protected internal override void OnDisable() => Engine.GetSystem<UiSystem>()?.RemoveGrid(this);

    /// <summary>Cell (column, row) of the n-th active child.</summary>
    public (int Column, int Row) CellOf(int n)
    {
        int per = MaxPerLine > 0 ? MaxPerLine : int.MaxValue;
        return Arrangement == GridArrangement.Rows ? (n % per, n / per) : (n / per, n % per);
    }

    public void Reposition()
    {
        var t = Transform;
        int count = 0;
        for (int i = 0; i < t.ChildCount; i++) if (t.GetChild(i).GameObject.ActiveSelf) count++;
        int cols = 0, rows = 0;
        if (count > 0)
        {
            int per = MaxPerLine > 0 ? Math.Min(MaxPerLine, count) : count;
            int lines = (count + per - 1) / per;
            (cols, rows) = Arrangement == GridArrangement.Rows ? (per, lines) : (lines, per);
        }
        ContentSize = new Vector2(cols * CellSize.X, rows * CellSize.Y);
        var widget = Widget;
        if (ResizeToContent) widget.Size = ContentSize;
        var topLeft = widget.Min;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            var (c, r) = CellOf(n++);
            var centre = topLeft + new Vector2((c + 0.5f) * CellSize.X, (r + 0.5f) * CellSize.Y);
            var cw = child.GameObject.GetComponent<Widget>();
            var at = centre;
            if (cw != null)
            {
                at += (cw.Pivot - new Vector2(0.5f)) * cw.Size * Scale2(child);
                if (cw.Anchor is Vector2 anchor) at -= (anchor - widget.Pivot) * widget.Size;
            }
            child.LocalPosition = new Vector3(at, child.LocalPosition.Z);
        }
        signature = Signature();
    }

    static Vector2 Scale2(Transform t) => new(t.LocalScale.X, t.LocalScale.Y);

    internal void LayoutIfChanged()
    {
        if (Signature() != signature) Reposition();
    }

    int Signature()
    {
        var h = new HashCode();
        h.Add(CellSize); h.Add(Arrangement); h.Add(MaxPerLine); h.Add(ResizeToContent); h.Add(Widget.Pivot);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (go.ActiveSelf) h.Add(RuntimeHelpers.GetHashCode(go));
        }
        return h.ToHashCode();
    }
}
