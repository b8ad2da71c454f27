/*
 * Turns attack and pick-up requests into forces on a stickman's limbs and on the weapon in its
 * hands. Attack is the common entry: it fires when a weapon is held, punches otherwise, and shakes
 * the camera only if one of them happened. A punch runs as a routine over physics steps, pushing a
 * limb towards the aim point. A held weapon hangs on a joint at the right hand while HoldWeapon
 * pulls and turns it towards the aim. PickupWeapon and DropWeapon undo each other's changes to
 * owner, scale, layer and collision owner, the last two only after a delay.
 */
using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

/// <summary>Punches with hands and knee along the punch curve, and picks up, holds and drops weapons.</summary>
public sealed class CharacterFighting : Component
{
    public const float PunchPause = 0.5f, KneeAfterAir = 0.3f, KneeAfterJump = 0.4f;
    public const int DefaultLayer = 0;

    public AimHelper? aimHelper;
    public Weapon? weapon;
    public BallJoint? holdWeaponJoint;
    public float rotationHoldForce = 500f;
    public float positionHoldForce = 100f;
    public Rigidbody? leftHand, rightHand, leftKnee;
    public Rigidbody? torso;
    public CharacterPunch? leftHandPunch, rightHandPunch, leftKneePunch;
    public Transform? holdPosition;
    public CharacterInformation? info;
    /// <summary>
    /// Seconds since a punch began. It counts up from zero, so the first punch has to wait out
    /// PunchPause as well.
    /// </summary>
    public float sincePunch;
    /// <summary>
    /// Request to end a punch early: Punch checks it before each step and clears it on the way out,
    /// so it must be set again for another punch.
    /// </summary>
    public bool stopHit;
    public bool isSwinging;
    public float punchForce;
    public float punchTime;
    public Curve punchCurve = new([[0f, 0f]]);
    public bool hitLeft;
    public CharacterRotation? rotation;

    CharacterParticles? particles;

    /// <summary>Raised with true after a pick-up and false after a drop.</summary>
    public event Action<bool>? OnWeaponChange;
    /// <summary>A weapon was taken into the hands (raised before it is held).</summary>
    public event Action<Weapon>? OnWeaponPicked;
    /// <summary>The held weapon fired (a shot, a volley, a burst or a grenade left it).</summary>
    public event Action<Weapon>? OnWeaponFired;

    public bool hasWeapon => weapon != null;

    public int GetWeaponCurrentAmmo() => weapon?.currentAmmo ?? 0;

    /// <summary>
    /// The limb bodies must be assigned before this runs. A limb without a CharacterPunch can still
    /// strike; its punch just isn't flagged.
    /// </summary>
    protected internal override void Awake()
    {
        leftHandPunch = leftHand?.GetComponent<CharacterPunch>();
        rightHandPunch = rightHand?.GetComponent<CharacterPunch>();
        leftKneePunch = leftKnee?.GetComponent<CharacterPunch>();
        rotation = GetComponent<CharacterRotation>();
        particles = GetComponent<CharacterParticles>();
    }

    StepPacer holdPacer;

    protected internal override void Update()
    {
        if (holdPacer.FrameDue()) HoldWeapon();
        sincePunch += Time.DeltaTime;
    }

    // The pull to the hold point, a step's worth at a time: see StepPacer.
    protected internal override void FixedUpdate()
    {
        if (holdPacer.StepDue()) HoldWeapon();
    }

    /// <summary>
    /// Reached from both Update and FixedUpdate as holdPacer allows, so it scales by the fixed step
    /// in either case. Without an aim point or hold point the weapon is left to its joint.
    /// </summary>
    void HoldWeapon()
    {
        if (!weapon.IsAlive() || weapon.body is not { } body || aimHelper?.aimTarget == null || aimHelper.aimPosition == null) return;
        float dt = Time.FixedDeltaTime;
        // The side aimed at picks the side the weapon is held on. A joystick pushed to (1, 0) puts
        // the aim point at local Z -5, so s is -1 and the hold point moves half a unit against
        // Transform.Forward.
        float s = MathX.Sign(aimHelper.aimTarget.LocalPosition.Z);
        var hold = aimHelper.aimPosition.Position + Transform.Forward * (s * 0.5f);
        body.AddForce((hold - body.Position) * (positionHoldForce * dt), ForceMode.Acceleration);
        var r = body.Transform.Right;
        var d = aimHelper.Value;
        // The cross product gives the axis that turns the weapon's right side onto the aim
        // direction; the torque fades to zero as the two line up.
        body.AddTorque(Vector3.Cross(r, d) * (MathX.Angle(r, d) * rotationHoldForce * dt), ForceMode.Acceleration);
    }

    public void Attack()
    {
        // Read before shooting, so the event still names the weapon that fired should the shot
        // change the weapon field.
        var held = weapon;
        bool happened = held != null ? DoShoot() : DoPunch();
        if (happened && held != null) OnWeaponFired?.Invoke(held);
        if (!happened || aimHelper?.aimTarget == null || aimHelper.aimPosition == null) return;
        var away = -MathX.Normalized(aimHelper.aimTarget.Position - aimHelper.aimPosition.Position);
        CameraShakeController.Instance?.AddShake(away);
    }

    public bool DoShoot() => weapon.IsAlive() && aimHelper?.aimTarget != null && weapon.Shoot(aimHelper.aimTarget.Position);

    public bool DoPunch()
    {
        if (sincePunch < PunchPause || info == null) return false;
        // In the air or just after a jump the knee strikes, at twice a hand's multiplier. The jump
        // check covers the moments when sinceGrounded is still small.
        if (info.sinceGrounded > KneeAfterAir || info.sinceJumped < KneeAfterJump)
        {
            if (leftKnee == null) return false;
            StartRoutine(Punch(leftKnee, 3f, leftKneePunch));
            return true;
        }
        var (limb, punch) = hitLeft ? (leftHand, leftHandPunch) : (rightHand, rightHandPunch);
        if (limb == null) return false;
        StartRoutine(Punch(limb, 1.5f, punch));
        // Flipped only once a hand punch has started, so refused punches and knee strikes leave
        // the left-right order alone.
        hitLeft = !hitLeft;
        return true;
    }

    IEnumerator<Wait> Punch(Rigidbody limb, float multiplier, CharacterPunch? punch)
    {
        bool setSwinging = false;
        sincePunch = 0f;
        float t = 0f;
        if (punch != null) punch.isSetPunch = true;
        if (aimHelper?.aimTarget != null) particles?.PlayPunchEffect(limb.Position, aimHelper.aimTarget.Position);
        info?.PlaySwing();
        while (t < 1f && info != null && info.isAlive && !stopHit)
        {
            yield return Wait.PhysicsStep;
            if (!limb.IsAlive()) break;
            float step = Time.FixedDeltaTime;
            // The swing counts from the first step where the curve is above zero, so a flat
            // lead-in to the curve is not yet a swing.
            if (punchCurve.Evaluate(t) > 0f && !setSwinging)
            {
                setSwinging = true;
                isSwinging = true;
            }
            // Progress runs from 0 to 1 over punchTime: with 0.4 s and a 0.02 s step, t grows by
            // 0.05, about 20 steps. A punchTime of zero or less ends the punch after a single
            // step.
            t += punchTime > 0 ? step / punchTime : 1f;
            var d = MathX.Normalized(aimHelper?.Value ?? Vector3.Zero);
            float c = punchCurve.Evaluate(t);
            limb.AddForce(d * (step * multiplier * punchForce * c), ForceMode.Acceleration);
            // The torso follows with 3% of the limb's push: a punchForce of 100, a 0.02 s step and
            // a curve value of 1 give a hand 3 and the torso 0.09.
            torso?.AddForce(d * (step * multiplier * punchForce * 0.03f * c), ForceMode.Acceleration);
            limb.Velocity *= 0.9f;
        }
        // Reached however the loop ends, including death or a lost limb, so no flag outlives the
        // punch.
        stopHit = false;
        isSwinging = false;
        if (punch != null) punch.isSetPunch = false;
    }

    public void PickupWeapon(Weapon w, bool forcePick)
    {
        // A spent weapon is on its way out (it goes a second after its last shot): holding it would
        // leave the stickman with an empty gun it can neither fire nor swap.
        if (w.currentAmmo < 1) return;
        if (weapon != null)
        {
            if (!forcePick) return;
            // Must come before the new weapon is stored, since DropWeapon works on the weapon
            // field. Listeners therefore get false for the old weapon before true for the new one.
            DropWeapon();
        }
        OnWeaponPicked?.Invoke(w);
        w.Transform.LocalScale = Vector3.One;
        if (w.body != null) w.body.AngularDrag = 20f;
        info?.PlayPickup();
        weapon = w;
        w.owner = info;
        // Moved to the hold point before the joint is made, because the anchor is taken from the
        // weapon's position.
        if (holdPosition != null)
        {
            if (w.body != null) w.body.Position = holdPosition.Position;
            else w.Transform.Position = holdPosition.Position;
        }
        int layer = torso?.GameObject.Layer ?? GameObject.Layer;
        foreach (var col in w.cols)
            if (col.IsAlive()) col.GameObject.Layer = layer;
        // Held, it is part of the holder's body: the holder's parts and shots pass it.
        if (w.body != null) w.body.CollisionOwner = torso?.CollisionOwner;
        if (rightHand != null && w.body != null)
        {
            holdWeaponJoint = rightHand.GameObject.AddComponent<BallJoint>();
            holdWeaponJoint.Anchor = rightHand.Transform.InverseTransformPoint(w.Transform.Position);
            holdWeaponJoint.ConnectedBody = w.body;
        }
        var stay = w.GetComponent<CharacterStayInDimension>();
        if (stay != null) stay.Enabled = false;
        OnWeaponChange?.Invoke(true);
    }

    public void DropWeapon()
    {
        var w = weapon;
        if (w == null) return;
        w.owner = null;
        var body = w.body;
        body?.AddForce(Vector3.UnitY * 10f, ForceMode.Force);
        body?.AddTorque(Vector3.UnitY * 1000f, ForceMode.Force);
        var stay = w.GetComponent<CharacterStayInDimension>();
        if (stay != null) stay.Enabled = true;
        // The dropped weapon keeps its holder's layer and collision owner for three more seconds,
        // so it doesn't collide with the stickman letting go. The routine relies on owner having
        // been cleared above.
        StartRoutine(FalseIgnorer(3f, w));
        // Each pick-up adds a new joint to the right hand; left in place, it would keep the hand
        // tied to the dropped weapon.
        if (holdWeaponJoint.IsAlive()) Destroy(holdWeaponJoint);
        holdWeaponJoint = null;
        if (body != null)
        {
            body.AddForce(Vector3.UnitY * 50f, ForceMode.Impulse);
            body.AddTorque(Vector3.UnitX * 1_000_000f, ForceMode.Acceleration);
            body.AngularDrag = 0f;
        }
        w.Transform.LocalScale = new Vector3(1.25f);
        // Cleared before the event, so listeners already see hasWeapon as false.
        weapon = null;
        OnWeaponChange?.Invoke(false);
    }

    IEnumerator<Wait> FalseIgnorer(float seconds, Weapon w)
    {
        yield return Wait.Seconds(seconds);
        // Taken up again meanwhile, it belongs to its new holder.
        if (!w.IsAlive() || w.owner != null) yield break;
        foreach (var col in w.cols)
            if (col.IsAlive()) col.GameObject.Layer = DefaultLayer;
        if (w.body != null) w.body.CollisionOwner = null;
    }
}
