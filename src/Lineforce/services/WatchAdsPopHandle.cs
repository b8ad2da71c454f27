using Lineforce.Platform;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;

namespace Lineforce.Services;

/// <summary>
/// A lock over a button: while it is there the button takes no presses. The store keeps a 1 under the lock's
/// own name once it has been lifted, so it stays lifted in later runs.
/// </summary>
public sealed class WatchAdsPopHandle : Component
{
    protected internal override void OnEnable()
    {
        if (Prefs.GetInt(Name, 0) != 0)
        {
            Unlock();
            return;
        }
        Log.Info("BtnDisable");
        SetParentButton(false);
    }

    public void OnCompleteVideoWatches() => Unlock();

    public void ScoreCheckingComplete() => Unlock();

    void Unlock()
    {
        Prefs.SetInt(Name, 1);
        SetParentButton(true);
        Destroy(GameObject);
    }

    void SetParentButton(bool on)
    {
        if (Transform.Parent?.GameObject.GetComponent<Button>() is { } button) button.Interactable = on;
    }
}
