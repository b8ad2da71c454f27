using System.Numerics;
using Lineforce.Platform.Content;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.UI;

/// <summary>
/// Shortcuts for building interface trees in code. Each makes a child object with a widget of the given local
/// position (reference pixels, y down, from the parent's pivot) and size; the pivot is the centre unless changed.
/// They work on live objects and inside templates alike.
/// </summary>
public static class Ui
{
    public const string FontFolder = "fonts";
    public const string RegularFont = "DejaVuSans.ttf";
    public const string BoldFont = "DejaVuSans-Bold.ttf";

    /// <summary>The characters the shipped font is drawn with: Latin with accents, Cyrillic and the usual typographic
    /// marks (and ∞ for endless ammunition). Anything else shows as a blank.</summary>
    public static readonly int[] FontCodepoints = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 0x250; c++) cps.Add(c);
        for (int c = 0x400; c < 0x460; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x221E]);
        return cps.ToArray();
    }

    /// <summary>The shipped font (DejaVu Sans, under its free licence next to it in content/fonts).</summary>
    public static string FontPath(bool bold = true) => Path.Combine(ContentFile.Root, FontFolder, bold ? BoldFont : RegularFont);

    /// <summary>Uses the shipped font for all text; the headless backend only checks that the file is there.
    /// A font the backend cannot load is a broken content file, named like any other.</summary>
    public static void LoadFont(RenderSystem render, bool bold = true)
    {
        try { render.LoadFont(FontPath(bold)); }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            throw new ContentException($"content/{FontFolder}/{(bold ? BoldFont : RegularFont)}: {e.Message}");
        }
    }

    /// <summary>A root canvas covering the reference screen, top-left pivot: children are placed from the top-left corner.</summary>
    public static Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name);
        var w = go.AddComponent<Widget>();
        w.Size = new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight);
        w.Pivot = Vector2.Zero;
        var c = go.AddComponent<Canvas>();
        c.OrderInLayer = order;
        return c;
    }

    public static Widget Panel(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = new Vector3(position, 0);
        var w = go.AddComponent<Widget>();
        w.Size = size;
        return w;
    }

    public static Label Label(GameObject parent, string text, Vector2 position, Vector2 size, float fontSize = 28f, TextAlign align = TextAlign.Centre)
    {
        var l = Panel(parent, "Label", position, size).GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Align = align;
        return l;
    }

    public static Image Image(GameObject parent, string name, Vector2 position, Vector2 size, Color color, string? sprite = null)
    {
        var img = Panel(parent, name, position, size).GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A button with a background image of the colour (or sprite) and, when given, a centred caption.</summary>
    public static Button Button(GameObject parent, string name, Vector2 position, Vector2 size, Color color, string? caption = null, string? sprite = null, float fontSize = 28f)
    {
        var img = Image(parent, name, position, size, color, sprite);
        var go = img.GameObject;
        if (caption != null) Label(go, caption, Vector2.Zero, size, fontSize);
        return go.AddComponent<Button>();
    }

    /// <summary>A scroll view of the given viewport with a grid as its content, both from their top-left corners.</summary>
    public static ScrollView ScrollList(GameObject parent, string name, Vector2 position, Vector2 viewport, Vector2 cellSize, int perLine = 0, bool vertical = true)
    {
        var view = Panel(parent, name, position, viewport);
        view.Pivot = Vector2.Zero;
        var content = Panel(view.GameObject, "Content", Vector2.Zero, Vector2.Zero);
        content.Pivot = Vector2.Zero;
        var grid = content.GameObject.AddComponent<Grid>();
        grid.CellSize = cellSize;
        grid.MaxPerLine = perLine;
        // A vertical list fills down one column, or across rows of perLine; a horizontal one the other way round.
        grid.Arrangement = vertical == (perLine == 0) ? GridArrangement.Columns : GridArrangement.Rows;
        var scroll = view.GameObject.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        return scroll;
    }
}
