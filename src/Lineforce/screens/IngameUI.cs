using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

// Stand-in until the in-match screen arrives.
public sealed class IngameUI : Component
{
    public void ShowPowerUpCount() { }
}
