using Lineforce.Platform.Scene;

namespace Lineforce.Services;

/// <summary>The pop-up that asks the player to watch a video, opened for one of the locks it knows.</summary>
public sealed class WatchAdsPopUpControll : Component
{
    public static WatchAdsPopUpControll? instance => PerEngine<WatchAdsPopUpControll>.Current is { } c && c.IsAlive() ? c : null;

    public GameObject? WatchAdsPop, UiLayer;
    public List<WatchAdsPopHandle> AdsObj = new();
    /// <summary>The lock the pop-up was opened for, or null.</summary>
    public WatchAdsPopHandle? selected;

    protected internal override void Start() => PerEngine<WatchAdsPopUpControll>.Set(Engine, this);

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
