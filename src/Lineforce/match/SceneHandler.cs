using Lineforce.Platform.Scene;

namespace Lineforce.Match;

/// <summary>The way back to a fresh main scene, bound to a control.</summary>
public sealed class SceneHandler : Component
{
    public const int MainSceneIndex = 1;

    public void GoHome()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(MainSceneIndex);
    }
}
