using Lineforce.Platform;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;

namespace Lineforce.Match;

/// <summary>Shows the title card for a while, then loads the next scene.</summary>
public sealed class splashScene : Component
{
    public float TimeToLoadNext = 2f;
    /// <summary>Scene to load next; empty loads the scene at build index 1.</summary>
    public string NextSceneName = "";
    /// <summary>Erases the whole store at every start while set.</summary>
    public bool PrefsDeleteAll;
    /// <summary>Activated just before the next scene is loaded.</summary>
    public GameObject? RefAdsObj;

    Routine? nextScene;

    protected internal override void Awake()
    {
        if (PrefsDeleteAll)
        {
            Log.Debug("Player Prefs Delete All");
            Prefs.DeleteAll();
        }
        StopRoutine(nextScene);
        nextScene = StartRoutine(NextScene());
    }

    IEnumerator<Wait> NextScene()
    {
        yield return Wait.Seconds(TimeToLoadNext);
        if (RefAdsObj.IsAlive()) RefAdsObj.SetActive(true);
        if (string.IsNullOrEmpty(NextSceneName)) SceneManager.LoadScene(1);
        else SceneManager.LoadScene(NextSceneName);
    }
}
