using Lineforce.Match;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

// Stand-in until the continue offer arrives.

/// <summary>The continue offer: with no video to watch yet, it counts down and declines.</summary>
public sealed class WatchVideoContinue : GameUI
{
    public const float OfferSeconds = 10f;

    public Action? done, fail;
    public bool shown;
    Routine? count;

    public void ShowPanel(Action onDone, Action onFail)
    {
        done = onDone;
        fail = onFail;
        shown = true;
        StopRoutine(count);
        count = StartRoutine(Count());
    }

    public void HidePanel()
    {
        shown = false;
        StopRoutine(count);
    }

    IEnumerator<Wait> Count()
    {
        yield return Wait.RealSeconds(OfferSeconds);
        if (shown) fail?.Invoke();
    }
}
