using Lineforce.Platform.Scene;

namespace Lineforce.Platform.UI;

/// <summary>A line of text on the interface.</summary>
public sealed class Label : Component
{
    public string Text = "";
}
