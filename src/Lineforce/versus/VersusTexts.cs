using Lineforce.Platform.UI;

namespace Lineforce.Versus;

/// <summary>Keys the versus screens' fixed labels and button captions, so they follow a change of language while open.</summary>
static class VersusTexts
{
    public static Label Keyed(this Label label, string key, params object?[] args)
    {
        LocalizedText.Bind(label, key, args);
        return label;
    }

    public static Button Keyed(this Button button, string key)
    {
        button.GetComponentInChildren<Label>(includeInactive: true)!.Keyed(key);
        return button;
    }
}
