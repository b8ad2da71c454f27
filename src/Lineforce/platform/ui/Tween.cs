using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.UI;

public enum Ease { Linear, EaseIn, EaseOut, EaseInOut, BackOut }

public enum TweenStyle
{
    /// <summary>Plays to the end and stops.</summary>
    Once,
    /// <summary>Jumps back to the start at the end and goes on.</summary>
    Loop,
    /// <summary>Turns round at each end and goes on.</summary>
    PingPong,
}

/// <summary>
/// Animates one value of its object from <c>From</c> to <c>To</c> over <see cref="Duration"/>. It runs on real time
/// by default, so menus animate while the game is paused (<see cref="UseGameTime"/> for game time). Playing forward
/// moves the factor towards 1 (showing), reverse towards 0 (hiding), each from wherever it is now; at the end it
/// stops and calls <see cref="Finished"/>. Several tweens on one object (position, scale, alpha) run together.
/// A tween does nothing until played; it does not run while its object is inactive.
/// </summary>
public abstract class Tween : Component
{
    const float EndSlack = 1e-5f;
    float factor, delayLeft;
    Action? pendingThen;
    int direction = 1;

    public float Duration { get; set; } = 0.3f;
    /// <summary>Seconds to wait at each play before moving.</summary>
    public float Delay { get; set; }
    public Ease Ease { get; set; } = Ease.EaseOut;
    public TweenStyle Style { get; set; } = TweenStyle.Once;
    public bool UseGameTime { get; set; }

    /// <summary>Called each time a play reaches its end (1 forward, 0 reverse); not for looping styles.</summary>
    public event Action<Tween>? Finished;

    public bool IsPlaying { get; private set; }
    /// <summary>True when the last play was forward.</summary>
    public bool Forward => direction > 0;

    /// <summary>Progress 0 to 1 through the tween, before easing; setting it shows that point at once.</summary>
    public float Factor
    {
        get => factor;
        set { factor = Math.Clamp(value, 0f, 1f); Sample(); }
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays and calls <paramref name="then"/> once when this play ends (not if another play replaces it first):
    /// hiding a panel, then deactivating it.</summary>
    public void Play(bool forward, Action then)
    {
        Play(forward);
        pendingThen = then;
    }

    public void Play(bool forward)
    {
        pendingThen = null;
        direction = forward ? 1 : -1;
        delayLeft = Delay;
        // An instant tween (or one already at its end) finishes on its next frame, so the callback never runs inside the play call.
        IsPlaying = true;
    }

    /// <summary>Jumps to the beginning of the current direction (0 forward, 1 reverse) and shows it, without playing.</summary>
    public void ResetToBeginning()
    {
        IsPlaying = false;
        pendingThen = null;
        factor = direction > 0 ? 0f : 1f;
        Sample();
    }

    /// <summary>From the beginning again, in the current direction.</summary>
    public void Restart()
    {
        ResetToBeginning();
        Play(direction > 0);
    }

    public void Stop()
    {
        IsPlaying = false;
        pendingThen = null;
    }

    /// <summary>Plays every tween on an object forward or in reverse: a panel sliding and fading in together.</summary>
    public static void PlayAll(GameObject go, bool forward) => PlayAll(go, forward, null);

    /// <summary>The same, calling <paramref name="then"/> once the last of them ends: hide a panel, then deactivate it.</summary>
    public static void PlayAll(GameObject go, bool forward, Action? then)
    {
        Tween? longest = null;
        float most = -1;
        foreach (var c in go.Components)
            if (c is Tween t)
            {
                // Each goes on from where it is, so the one with the most time left decides.
                float left = t.Delay + t.Duration * (forward ? 1 - t.factor : t.factor);
                t.Play(forward);
                if (left > most) { most = left; longest = t; }
            }
        if (then == null) return;
        if (longest == null) then();
        else longest.pendingThen = then;
    }

    /// <summary>Resets every tween on an object to its beginning.</summary>
    public static void ResetAll(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Tween t) t.ResetToBeginning();
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        float dt = UseGameTime ? Time.DeltaTime : Time.UnscaledDeltaTime;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        Advance(dt);
    }

    /// <summary>Moves the tween by seconds of its own clock.</summary>
    public void Advance(float seconds)
    {
        float step = Duration > 0 ? seconds / Duration : float.PositiveInfinity;
        float next = factor + direction * step;
        bool ended = false;
        // Only the end it is heading for counts, with a little slack for the sum of many float steps.
        if (direction > 0 ? next >= 1f - EndSlack : next <= EndSlack)
        {
            switch (Style)
            {
                case TweenStyle.Loop:
                    next = Duration > 0 ? next - MathF.Floor(next) : (direction > 0 ? 1f : 0f);
                    if (direction < 0 && next <= EndSlack) next = 1f;
                    break;
                case TweenStyle.PingPong:
                    if (Duration > 0)
                    {
                        next = direction > 0 ? 2f - next : -next;
                        direction = -direction;
                        next = Math.Clamp(next, 0f, 1f);
                    }
                    else next = direction > 0 ? 1f : 0f;
                    break;
                default:
                    next = direction > 0 ? 1f : 0f;
                    ended = true;
                    break;
            }
        }
        factor = next;
        Sample();
        if (ended)
        {
            IsPlaying = false;
            var then = pendingThen;
            pendingThen = null;
            Finished?.Invoke(this);
            then?.Invoke();
        }
    }

    /// <summary>The eased value at the current factor, 0 at the start and 1 at the end (BackOut overshoots a little).</summary>
    public float Value => Apply(Ease, factor);

    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.EaseIn => t * t,
        Ease.EaseOut => 1 - (1 - t) * (1 - t),
        Ease.EaseInOut => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
        Ease.BackOut => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };

    void Sample()
    {
        if (Alive) OnSample(Value);
    }

    /// <summary>Writes the value for eased progress <paramref name="t"/> into the object.</summary>
    protected abstract void OnSample(float t);
}

/// <summary>Moves the widget's local position (reference pixels, y down).</summary>
public sealed class TweenPosition : Tween
{
    public Vector2 From { get; set; }
    public Vector2 To { get; set; }

    protected override void OnSample(float t)
    {
        var p = Vector2.Lerp(From, To, t);
        Transform.LocalPosition = new Vector3(p, Transform.LocalPosition.Z);
    }
}

/// <summary>Scales the object (x and y; z is left alone).</summary>
public sealed class TweenScale : Tween
{
    public Vector2 From { get; set; } = Vector2.One;
    public Vector2 To { get; set; } = Vector2.One;

    protected override void OnSample(float t)
    {
        var s = Vector2.Lerp(From, To, t);
        Transform.LocalScale = new Vector3(s, Transform.LocalScale.Z);
    }
}

/// <summary>Fades the widget, and so everything under it.</summary>
public sealed class TweenAlpha : Tween
{
    public float From { get; set; }
    public float To { get; set; } = 1f;

    protected override void OnSample(float t) => Widget.Of(GameObject).Alpha = From + (To - From) * t;
}
