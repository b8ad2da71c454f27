using Lineforce.Platform.Scene;

namespace Lineforce.Tests;

/// <summary>A fresh engine on the test's thread, stepped by hand with a fixed frame time.</summary>
public sealed class SceneFixture : IDisposable
{
    public const float Frame60 = 1f / 60f;

    public SceneFixture(int seed = 1)
    {
        // Input is kept per thread with frame numbers as stamps: what an earlier test on this thread pressed would
        // otherwise count as pressed again when this engine's frame count reaches those numbers.
        Platform.Device.Input.Reset();
        Engine = new Engine(seed) { ThrowOnError = true };
    }

    public Engine Engine { get; }

    public void Frames(int count, float dt = Frame60)
    {
        for (int i = 0; i < count; i++) Engine.Frame(dt);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real frame time have passed.</summary>
    public void Seconds(float seconds, float dt = Frame60) => Frames((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    public void Dispose() => Engine.Dispose();
}
