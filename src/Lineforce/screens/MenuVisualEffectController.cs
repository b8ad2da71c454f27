using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

// Stand-in until the menu's demo fight arrives.
public sealed class MenuVisualEffectController : Component
{
    public GameObject? visualObject;

    /// <summary>The menu's demo scene is on screen.</summary>
    public bool IsDemoSceneShown => visualObject.IsAlive() && visualObject.ActiveInHierarchy;

    public bool CanPlaySound() => true;

    public void Show(bool start) => visualObject?.SetActive(true);

    public void Hide() => visualObject?.SetActive(false);
}
