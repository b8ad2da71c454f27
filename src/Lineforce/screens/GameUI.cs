using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

/// <summary>Base of the panels: shown and hidden as a whole.</summary>
public class GameUI : Component
{
    /// <summary>The object that is the panel; the component's own object when not set.</summary>
    public GameObject? Panel;

    GameObject PanelObject => Panel.IsAlive() ? Panel! : GameObject;

    [ThreadStatic] static long hiddenOnFrame;

    /// <summary>The frame a panel last closed: a key that closed it (Esc) is not read again by the menu behind it.</summary>
    public static long LastHiddenFrame => hiddenOnFrame;

    public virtual void Show() => PanelObject.SetActive(true);

    /// <summary>Hides the panel and brings the menu's own buttons back, so closing any panel returns to a usable menu.</summary>
    public virtual void Hide()
    {
        PanelObject.SetActive(false);
        hiddenOnFrame = Engine.HasCurrent ? Engine.Current.Clock.FrameCount : 0;
        Engine.FindObjectOfType<ShopCoinUI>()?.MainMenuHandleShow();
    }
}
