using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Stage;

/// <summary>
/// The rule that ends a round which will not end by itself (fighters who cannot reach each other, one stuck on a
/// ledge, two unarmed ones who never close in): after a while of fighting, everyone left loses health at the same
/// share of their full health, so the round is decided and the better-off fighter takes it. Every mode keeps one.
/// </summary>
public sealed class SuddenDeath
{
    /// <summary>Game seconds of fighting before sudden death, and the share of full health lost per second then.</summary>
    public float after = 90f, drain = 0.02f;
    /// <summary>Game seconds of fighting so far in this round.</summary>
    public float sinceStart;

    public bool Active => sinceStart >= after;

    public void Reset() => sinceStart = 0f;

    /// <summary>
    /// Counts <paramref name="dt"/> seconds of fighting and, once sudden death has come, drains every living,
    /// unfrozen fighter by its share. True on the step it comes, for the mode to announce it.
    /// </summary>
    public bool Step(float dt, IReadOnlyList<CharacterInformation?> fighters)
    {
        bool before = Active;
        sinceStart += dt;
        if (!Active) return false;
        foreach (var p in fighters)
            if (p.IsAlive() && p.isAlive && !p.freeze && p.characterHealth is { } health)
                health.Drain(health.maxHealth * drain * dt);
        return !before;
    }
}
