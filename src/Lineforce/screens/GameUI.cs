using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

/// <summary>Base of the panels: shown and hidden as a whole.</summary>
public class GameUI : Component
{
    /// <summary>The object that is the panel; the component's own object when not set.</summary>
    public GameObject? Panel;

    GameObject PanelObject => Panel.IsAlive() ? Panel! : GameObject;

    public virtual void Show() => PanelObject.SetActive(true);

    /// <summary>Hides the panel and brings the menu's own buttons back, so closing any panel returns to a usable menu.</summary>
    public virtual void Hide()
    {
        PanelObject.SetActive(false);
        Engine.FindObjectOfType<ShopCoinUI>()?.MainMenuHandleShow();
    }
}
