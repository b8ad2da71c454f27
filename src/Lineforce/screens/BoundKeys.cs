using Lineforce.Control;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>
/// Gives the in-match buttons the quick play's keys and their captions the key names, again after every rebinding,
/// so what a pad shows is always what it answers.
/// </summary>
public sealed class BoundKeys
{
    public readonly QuickPlayKeys keys;
    readonly List<(Button? button, QuickAction action, Label? caption, int most)> items = new();

    public BoundKeys(QuickPlayKeys keys)
    {
        this.keys = keys;
        keys.Changed += Apply;
    }

    /// <summary>The button answers the action's keys; the caption, when there is one, shows up to <paramref name="most"/> of them.</summary>
    public void Bind(Button? button, QuickAction action, Label? caption, int most = QuickPlayKeys.Slots)
    {
        items.Add((button, action, caption, most));
        Apply(items[^1]);
    }

    void Apply()
    {
        foreach (var item in items) Apply(item);
    }

    void Apply((Button? button, QuickAction action, Label? caption, int most) item)
    {
        if (item.button != null) item.button.Keys = keys.KeysOf(item.action);
        if (item.caption != null) item.caption.Text = keys.Caption(item.action, item.most);
    }
}
