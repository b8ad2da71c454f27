using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

// Stand-in until the menu's demo fight arrives.
public sealed class MenuVisualEffectController : Component
{
    public bool CanPlaySound() => true;
}
