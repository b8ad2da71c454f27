using Lineforce.Platform.Scene;

namespace Lineforce.Match;

/// <summary>Marks one object that outlives scene loads; a reloaded scene's copy removes itself.</summary>
public sealed class DontDestroyOnLoadThis : Component
{
    public static GameObject? instance { get; private set; }

    protected internal override void Awake()
    {
        if (instance.IsAlive())
        {
            if (instance != GameObject) Destroy(GameObject);
            return;
        }
        instance = GameObject;
        DontDestroyOnLoad(GameObject);
    }
}
