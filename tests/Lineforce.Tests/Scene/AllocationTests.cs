using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Scene;

public sealed class AllocationTests : IDisposable
{
    readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    sealed class Mover : Component
    {
        float t;
        protected internal override void Update() => t += Time.DeltaTime;
        protected internal override void FixedUpdate() => t -= Time.DeltaTime;
        protected internal override void LateUpdate() => Transform.LocalPosition = new System.Numerics.Vector3(t, 0, 0);
    }

    sealed class Ticker : Component
    {
        protected internal override void Start() => StartRoutine(Loop());

        static IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                yield return Wait.PhysicsStep;
                yield return Wait.EndOfFrame;
                yield return Wait.Seconds(0.01f);
            }
        }
    }

    /// <summary>Hides and shows a child with a per-frame component every frame, as a blinking effect would.</summary>
    sealed class Blinker : Component
    {
        GameObject child = null!;

        protected internal override void Awake()
        {
            child = GameObject.CreateChild("blink");
            child.AddComponent<Mover>();
        }

        protected internal override void Update() => child.SetActive(!child.ActiveSelf);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        for (int i = 0; i < 5; i++) new GameObject("blinker").AddComponent<Blinker>();
        for (int i = 0; i < 300; i++) new GameObject("idle").CreateChild("part");
        for (int i = 0; i < 50; i++) new GameObject("mover").AddComponent<Mover>();
        for (int i = 0; i < 10; i++) new GameObject("ticker").AddComponent<Ticker>();
        f.Frames(120);

        QuietWindows.AssertMostlyZero(QuietWindows.Measure(8, () => f.Frames(75)));
    }
}
