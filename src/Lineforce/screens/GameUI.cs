using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

/// <summary>Base of the panels: shown and hidden as a whole.</summary>
public class GameUI : Component
{
    public virtual void Show() => GameObject.SetActive(true);
    public virtual void Hide() => GameObject.SetActive(false);
}
