using Lineforce.Platform.Scene;

namespace Lineforce.Services;

/// <summary>The pop-up that asks the player to watch a video, opened for one of the locks it knows.</summary>
public sealed class WatchAdsPopUpControll : Component
{
    [ThreadStatic] static WatchAdsPopUpControll? current;
    public static WatchAdsPopUpControll? instance => current.IsAlive() ? current : null;

    public GameObject? WatchAdsPop, UiLayer;
    public List<WatchAdsPopHandle> AdsObj = new();
    /// <summary>The lock the pop-up was opened for, or null.</summary>
    public WatchAdsPopHandle? selected;

    protected internal override void Start() => current = this;

    public void WatchAdsPopOpen(int ObjNo)
    {
        selected = ObjNo >= 0 && ObjNo < AdsObj.Count ? AdsObj[ObjNo] : null;
        WatchAdsPop?.SetActive(true);
        UiLayer?.SetActive(true);
    }

    public void WatchAdsPopClose()
    {
        WatchAdsPop?.SetActive(false);
        UiLayer?.SetActive(false);
    }
}
