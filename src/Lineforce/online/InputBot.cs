using Lineforce.Control;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Online;

/// <summary>
/// A computer player that plays through inputs, as a person at a keyboard would: it runs at the nearest fighter,
/// attacks when close, now and then jumps. It draws from its own random source, never the fight's, because only
/// its own machine runs it; the others only see the inputs it sends.
/// </summary>
public sealed class InputBot(int seed)
{
    readonly Random random = new(seed);
    int jumpIn = 30;

    public FighterInput Next(CharacterInformation? me, IReadOnlyList<CharacterInformation?> everyone)
    {
        if (me is not { isAlive: true, mainRig: { } body }) return default;
        CharacterInformation? nearest = null;
        float best = float.MaxValue;
        foreach (var f in everyone)
        {
            if (f == null || f == me || !f.IsAlive() || !f.isAlive || f.mainRig == null) continue;
            float d = Math.Abs(f.mainRig.Position.Z - body.Position.Z);
            if (d < best) (best, nearest) = (d, f);
        }
        var buttons = FighterButtons.None;
        if (--jumpIn <= 0) { buttons |= FighterButtons.Jump; jumpIn = random.Next(20, 90); }
        if (nearest == null) return new FighterInput(0, buttons);
        // The screen's right is −z.
        sbyte run = best < 1.2f ? (sbyte)0 : nearest.mainRig!.Position.Z < body.Position.Z ? (sbyte)127 : (sbyte)-127;
        if (best < 4f || random.Next(4) == 0) buttons |= FighterButtons.Attack;
        return new FighterInput(run, buttons);
    }
}
