using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;

namespace Lineforce.Match;

/// <summary>Plays a key script from the command line; lives across scene loads and updates before the game reads keys.</summary>
public sealed class ScriptedKeys : Component
{
    public InputScript? script;

    protected internal override void Awake() => DontDestroyOnLoad(GameObject);

    protected internal override void Update() => script?.Apply(Time.FrameCount);
}
