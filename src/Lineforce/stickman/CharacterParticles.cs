/*
 * Moves the matching particle system to the place it is given, turns it where a direction matters,
 * and starts it. An effect that is not assigned is skipped, so a figure may carry only some of
 * them.
 */
using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>The stickman's particle effects, played where and in the direction the rest of the body asks.</summary>
public sealed class CharacterParticles : Component
{
    public ParticleSystem? fallOutEffect, jumpEffect, punchEffect, takeDamageEffect, healEffect, immoEffect, freezeEffect;

    public void SetParticleColors(Color c)
    {
        // Only these two effects take the stickman's colour; the others keep the colours they were
        // authored with.
        if (fallOutEffect != null) fallOutEffect.StartColor = c;
        if (takeDamageEffect != null) takeDamageEffect.StartColor = c;
    }

    public void PlayFalloutEffect(Vector3 position, Vector3 euler)
    {
        if (fallOutEffect == null) return;
        fallOutEffect.Transform.Position = position;
        // The angles are in degrees; CharacterPart fills only x, for example 90 for the zone named
        // Top.
        fallOutEffect.Transform.Rotation = MathX.Euler(euler.X, euler.Y, euler.Z);
        fallOutEffect.Play();
    }

    public void PlayJumpEffect(Vector3 position) => PlayAt(jumpEffect, position);

    public void PlayPunchEffect(Vector3 position, Vector3 target)
    {
        if (punchEffect == null) return;
        // Position and rotation are set before Play, so that the burst does not start at the place
        // of the previous one.
        punchEffect.Transform.Position = position;
        punchEffect.Transform.Rotation = MathX.LookRotation(target - position, Vector3.UnitY);
        punchEffect.Play();
    }

    public void PlayTakeDamageEffect(Vector3 position, Vector3 direction)
    {
        if (takeDamageEffect == null) return;
        takeDamageEffect.Transform.Position = position;
        // The 5 units only give a point to look at and do not change the result, as position is
        // subtracted again. The direction must not be zero; CharacterPart calls this only for
        // forces longer than 1.
        var target = position + MathX.Normalized(direction) * 5f;
        takeDamageEffect.Transform.Rotation = MathX.LookRotation(target - position, Vector3.UnitY);
        takeDamageEffect.Play();
    }

    public void PlayHealthEffect(Vector3 position) => PlayAt(healEffect, position);
    public void PlayImmoEffect() => immoEffect?.Play();
    public void StopImmoEffect() => immoEffect?.Stop();
    public void PlayFreezeEffect(Vector3 position) => PlayAt(freezeEffect, position);

    static void PlayAt(ParticleSystem? effect, Vector3 position)
    {
        if (effect == null) return;
        effect.Transform.Position = position;
        effect.Play();
    }
}
