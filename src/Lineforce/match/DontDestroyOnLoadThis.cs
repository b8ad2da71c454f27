using Lineforce.Platform.Scene;

namespace Lineforce.Match;

/// <summary>Marks one object that outlives scene loads; a reloaded scene's copy removes itself.</summary>
public sealed class DontDestroyOnLoadThis : Component
{
    public static GameObject? instance => PerEngine<DontDestroyOnLoadThis>.Current?.GameObject;

    protected internal override void Awake()
    {
        var registered = PerEngine<DontDestroyOnLoadThis>.Of(Engine);
        if (registered.IsAlive())
        {
            if (registered != this) Destroy(GameObject);
            return;
        }
        PerEngine<DontDestroyOnLoadThis>.Set(Engine, this);
        DontDestroyOnLoad(GameObject);
    }
}
