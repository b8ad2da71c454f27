using Lineforce.Data;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;

namespace Lineforce.Services;

/// <summary>
/// The menu's rate prompt: counted each time the menu appears in a run, shown on the third time and every
/// second time after, and never again once the player has gone to rate (here or from a result). It belongs to
/// one visit: left unanswered, it goes with the menu and waits for its next turn.
/// </summary>
public sealed class RateUsSelection : Component
{
    public GameObject? RateusObj;

    // Per run: a run is one engine, so a new engine on the thread (the next test) counts from the start.
    sealed class RunCount { public int Value = 1; }

    public static int counter
    {
        get => Engine.Current.Local<RunCount>().Value;
        set => Engine.Current.Local<RunCount>().Value = value;
    }

    protected internal override void OnEnable()
    {
        if (Screens.IngameUI.HasRated) return;
        counter += 1;
        if (counter % 4 != 0) return;
        counter = 2;
        RateusObj?.SetActive(true);
    }

    protected internal override void OnDisable() => RateusObj?.SetActive(false);

    public void Rate()
    {
        Prefs.SetInt(StoreKeys.RateUs, 1);
        Links.Open(Services.AdsIds.rates_us);
        RateusObj?.SetActive(false);
    }

    public void Later() => RateusObj?.SetActive(false);
}
