using Lineforce.Platform.Scene;

namespace Lineforce.Match;

/// <summary>Marks one object that outlives scene loads; a reloaded scene's copy removes itself.</summary>
public sealed class DontDestroyOnLoadThis : Component
{
    [ThreadStatic] static GameObject? registered;
    public static GameObject? instance => registered;

    protected internal override void Awake()
    {
        if (instance.IsAlive())
        {
            if (instance != GameObject) Destroy(GameObject);
            return;
        }
        registered = GameObject;
        DontDestroyOnLoad(GameObject);
    }
}
