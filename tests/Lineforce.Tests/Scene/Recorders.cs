/*
 * Provides the recorders that the scene tests use to observe call order. Components and the engine
 * system append to a list supplied by the test, so sharing one list interleaves their entries in
 * the order they happened. AddRec is the usual way in: it adds a recorder and hands it the list
 * and label before its first lifecycle call.
 */
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Scene;

/// <summary>Writes every lifecycle call into a shared list as "label.Method".</summary>
public class Rec : Component
{
    /// <summary>
    /// Must be set before Awake, the first call that writes to it; a plain AddComponent on an
    /// active object would be too late.
    /// </summary>
    public List<string> Log = null!;
    public string Label = "rec";

    protected void Write(string what) => Log.Add($"{Label}.{what}");

    protected internal override void Awake() => Write(nameof(Awake));
    protected internal override void OnEnable() => Write(nameof(OnEnable));
    protected internal override void Start() => Write(nameof(Start));
    protected internal override void Update() => Write(nameof(Update));
    protected internal override void FixedUpdate() => Write(nameof(FixedUpdate));
    protected internal override void LateUpdate() => Write(nameof(LateUpdate));
    protected internal override void OnDisable() => Write(nameof(OnDisable));
    protected internal override void OnDestroy() => Write(nameof(OnDestroy));
}

/// <summary>Records only the calls that have no per-frame method, so the loop does not list it.</summary>
public class QuietRec : Component
{
    public List<string> Log = null!;
    public string Label = "quiet";

    protected internal override void Awake() => Log.Add($"{Label}.Awake");
    protected internal override void OnEnable() => Log.Add($"{Label}.OnEnable");
    protected internal override void Start() => Log.Add($"{Label}.Start");
    protected internal override void OnDisable() => Log.Add($"{Label}.OnDisable");
    protected internal override void OnDestroy() => Log.Add($"{Label}.OnDestroy");
}

/// <summary>
/// Given the same list as the recorders, it shows where the engine's own steps fall between
/// component calls.
/// </summary>
public sealed class RecordingSystem(List<string> log) : IEngineSystem
{
    public void PhysicsStep(float dt) => log.Add("sys.PhysicsStep");
    public void LateFrame() => log.Add("sys.LateFrame");
    public void Draw() => log.Add("sys.Draw");
    public void SceneUnloaded() => log.Add("sys.SceneUnloaded");
}

public static class SceneTestExtensions
{
    /// <summary>Adds a recorder inside a build, so its Awake already sees the log.</summary>
    public static T AddRec<T>(this GameObject go, List<string> log, string label) where T : Component, new()
    {
        T made = null!;
        // Awake is held back until this delegate ends, which leaves time to set the fields below.
        go.Engine.Build(() =>
        {
            made = go.AddComponent<T>();
            // Matches by base type, so a class derived from Rec is set up too; a T of neither kind
            // is added without a log.
            switch (made)
            {
                case Rec r: r.Log = log; r.Label = label; break;
                case QuietRec q: q.Log = log; q.Label = label; break;
            }
        });
        return made;
    }
}
