/*
 * Turns a StickmanDefinition into a ready-wired ragdoll. Build registers the sprites and wraps
 * Assemble in a Template; Assemble then fills the root object it is given. It first adds the root
 * components, then creates the parts and records their bodies, objects and joints by name, and
 * later steps look everything up in those dictionaries. Pictures, aim and effects follow, and the
 * last section hands the references and tuning values to the components. Names in the tuning and
 * fighting data must therefore match part names, since a dictionary lookup throws on an unknown
 * one.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>
/// Builds the stickman template from its content: one object per body part with its body, collider,
/// joint and markers at its ends, the limb lines, head, outfits, health bar, aim and effects, and
/// every body component wired to them. The feet stand at the template's origin.
/// </summary>
public static class StickmanTemplate
{
    /// <summary>Sprites lie in their local x-y plane; this turns them to face the camera (local x to screen right).</summary>
    public static readonly Quaternion FacingCamera = MathX.Euler(0, 90, 0);

    public const string HeadSprite = "stickman_head";

    /// <summary>
    /// Sprites are registered first because Assemble gives the renderers only sprite names. The
    /// definition and the outfit list are captured by the callback, so Assemble reads them as they
    /// stand when it runs.
    /// </summary>
    public static Template Build(StickmanDefinition def, IReadOnlyList<OutfitData> outfits, Engine? engine = null)
    {
        StickmanSprites.Register();
        return new Template("Stickman", root => Assemble(root, def, outfits), engine);
    }

    static void Assemble(GameObject root, StickmanDefinition def, IReadOnlyList<OutfitData> outfits)
    {
        var body = def.Body;
        var tune = def.Tuning;

        // The components are added before anything is configured because they refer to one
        // another, and the part loop already needs info for its ground checkers.
        var info = root.AddComponent<CharacterInformation>();
        var health = root.AddComponent<CharacterHealth>();
        var fighting = root.AddComponent<CharacterFighting>();
        var movement = root.AddComponent<CharacterMovement>();
        var step = root.AddComponent<CharacterStep>();
        var rotation = root.AddComponent<CharacterRotation>();
        var particles = root.AddComponent<CharacterParticles>();
        var standing = root.AddComponent<CharacterStanding>();
        var balance = root.AddComponent<CharacterBalance>();
        var renderer = root.AddComponent<CharacterRenderer>();

        // Body parts, in list order, so a part's parent body exists before its joint.
        var bodies = new Dictionary<string, Rigidbody>();
        var objects = new Dictionary<string, GameObject>();
        var joints = new Dictionary<string, RagdollJoint>();
        foreach (var p in body.parts)
        {
            var go = root.CreateChild(p.name);
            go.Transform.LocalPosition = p.Centre;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = p.mass;
            rb.Drag = body.drag;
            rb.AngularDrag = body.angularDrag;
            rb.PlaneLock = PlaneLock.Position;
            rb.CollisionOwner = root;
            Collider collider;
            // A part with practically no length becomes a sphere. Otherwise the capsule's height
            // includes both round ends: a length of 0.4 with radius 0.1 gives 0.4 + 2 × 0.1 = 0.6.
            if (p.Length < 1e-4f) collider = go.AddComponent<SphereCollider>().With(s => s.Radius = p.radius);
            else collider = go.AddComponent<CapsuleCollider>().With(c => { c.Radius = p.radius; c.Height = p.Length + 2 * p.radius; c.Direction = 1; });
            collider.Friction = body.friction;
            go.AddComponent<CharacterPart>().isHead = p.isHead;
            if (p.groundChecker) go.AddComponent<PartCheckCollision>().info = info;
            // Top and Bottom are in template space, while the markers are children of a part
            // placed at Centre, so the centre is subtracted. This works without a rotation because
            // the part is created unrotated.
            go.CreateChild("top").Transform.LocalPosition = p.Top - p.Centre;
            go.CreateChild("bottom").Transform.LocalPosition = p.Bottom - p.Centre;
            // A part needs both a parent and joint data to be connected; the ragdoll's base part
            // has no joint.
            if (p.parent != null && p.joint != null)
            {
                var j = go.AddComponent<RagdollJoint>();
                // The figure is laid out in the y-z plane, so twisting about x bends a limb within
                // that plane. The twist array holds the minimum first, then the maximum.
                j.Axis = Vector3.UnitX;
                j.TwistMinDegrees = p.joint.twist[0];
                j.TwistMaxDegrees = p.joint.twist[1];
                j.SwingDegrees = p.joint.swing;
                j.Spring = p.joint.spring;
                j.Damper = p.joint.damper;
                j.Anchor = p.joint.AnchorPoint(p) - p.Centre;
                // Throws if the parent comes later in the list, because its body is not recorded
                // yet.
                j.ConnectedBody = bodies[p.parent];
                joints[p.name] = j;
            }
            bodies[p.name] = rb;
            objects[p.name] = go;
        }

        // Resolves a limb point: a bare part name gives the part's own transform, and a name
        // followed by .top or .bottom gives that marker. It reads the objects dictionary, so it
        // can only be used after the part loop.
        Transform Marker(string point)
        {
            var parts = point.Split('.');
            var t = objects[parts[0]].Transform;
            return parts.Length == 1 ? t : t.Find(parts[1])!;
        }

        var head = body.parts.First(p => p.isHead);
        var headObject = objects[head.name];

        // Knee springs live on the joints of the two shins.
        static RagdollJoint? KneeOf(Dictionary<string, RagdollJoint> joints, Dictionary<string, PartDef> byName, string thigh) =>
            joints.FirstOrDefault(kv => byName[kv.Key].parent == thigh).Value;
        // Part names must be unique: ToDictionary throws on a duplicate, whereas the dictionaries
        // filled above would silently overwrite.
        var byName = body.parts.ToDictionary(p => p.name);
        // Finds the joint of a part whose parent is the given leg. Without such a joint,
        // FirstOrDefault yields an empty pair and the result is null.
        var leftKneeJoint = KneeOf(joints, byName, tune.step.leftLeg);
        var rightKneeJoint = KneeOf(joints, byName, tune.step.rightLeg);

        // Limb lines through the joints.
        for (int i = 0; i < body.limbs.Count; i++)
        {
            var limb = root.CreateChild($"Limb{i}");
            var line = limb.AddComponent<LineRenderer>();
            line.Width = body.lineWidth;
            line.RoundCaps = true;
            // Draw order within the figure: limb lines and head 1, outfits 2, effects 3, bar frame
            // 5, bar fill 6. Keep new pieces in step with this, or they will cover the wrong ones.
            line.OrderInLayer = 1;
            var pr = limb.AddComponent<PartRenderer>();
            // The line's points keep the order in which the limb lists them.
            pr.transforms = body.limbs[i].Select(Marker).ToList();
            renderer.lines.Add(line);
        }

        // The head picture and the outfits, mirrored together through the head slot.
        var headSlot = headObject.CreateChild("HeadSlot");
        headSlot.Transform.LocalRotation = FacingCamera;
        var headRend = headSlot.AddComponent<SpriteRenderer>();
        headRend.SpriteName = HeadSprite;
        // DrawHead uses a radius of 0.435 in a unit square, and 0.435 × 2.3 ≈ 1, so the drawn head
        // matches the collider's radius.
        headRend.Size = new Vector2(head.radius * 2.3f);
        headRend.OrderInLayer = 1;
        foreach (var outfit in outfits)
        {
            var o = headSlot.CreateChild($"Outfit{outfit.id}");
            var sprite = o.AddComponent<SpriteRenderer>();
            sprite.SpriteName = outfit.spriteName;
            // Must equal the head's size, because the outfits are drawn in the head's coordinates.
            sprite.Size = new Vector2(head.radius * 2.3f);
            sprite.OrderInLayer = 2;
            // Only the outfit with id 0 starts visible. OutfitSet is filled in list order, so its
            // index is the position in the list, not the id.
            o.SetActive(outfit.id == 0);
            info.OutfitSet.Add(o);
        }

        // The floating health bar follows the head without turning with it.
        var hpGroup = root.CreateChild("HealthBar");
        hpGroup.Transform.LocalRotation = FacingCamera;
        hpGroup.AddComponent<FollowTransform>().transformToFollow = headObject.Transform;
        var frame = hpGroup.CreateChild("Frame");
        // The offset is in the group's space, so the bar stays above the head even when the head
        // tips over.
        frame.Transform.LocalPosition = new Vector3(0, head.radius + 0.4f, 0);
        var frameSprite = frame.AddComponent<SpriteRenderer>();
        frameSprite.SpriteName = StickmanSprites.BarFrame;
        frameSprite.Size = new Vector2(2.05f, 0.42f);
        frameSprite.OrderInLayer = 5;
        var fill = hpGroup.CreateChild("Fill");
        // The fill picture extends to the right of its origin, so it is placed at the bar's left
        // end, half a BarWidth from the middle.
        fill.Transform.LocalPosition = new Vector3(-CharacterHealth.BarWidth / 2, head.radius + 0.4f, 0);
        var hpBar = fill.AddComponent<SpriteRenderer>();
        hpBar.SpriteName = StickmanSprites.BarFill;
        hpBar.OrderInLayer = 6;

        // Aim: follows the chest without turning with it, so the aim point's local z says which side it is on.
        var aim = root.CreateChild("Aim");
        aim.AddComponent<FollowTransform>().transformToFollow = objects[tune.mainRig].Transform;
        var aimHelper = aim.AddComponent<AimHelper>();
        aimHelper.aimTarget = aim.CreateChild("AimTarget").Transform;
        var aimPos = objects[tune.mainRig].CreateChild("AimPosition");
        // Sets the world position, not the local one, because the tuning gives [height, forward]
        // from the feet. With a chest at height 1.2, a value of [1.4, 0.3] ends up at local (0,
        // 0.2, 0.3). This relies on the root standing unrotated at the origin while it is
        // assembled.
        aimPos.Transform.Position = new Vector3(0, tune.aimPosition[0], tune.aimPosition[1]);
        aimHelper.aimPosition = aimPos.Transform;

        // One-shot effects live at the root so they stay where they were played.
        particles.fallOutEffect = Effect(root, "FallOut", StickmanEffects.FallOut);
        particles.jumpEffect = Effect(root, "Jump", StickmanEffects.Jump);
        particles.punchEffect = Effect(root, "Punch", StickmanEffects.Punch);
        particles.takeDamageEffect = Effect(root, "TakeDamage", StickmanEffects.Sparks);
        particles.healEffect = Effect(root, "Heal", StickmanEffects.Heal);
        // The glow rides on the body, since it lasts while the stickman moves.
        particles.immoEffect = Effect(objects[tune.mainRig], "Immortal", StickmanEffects.Immortal);
        particles.freezeEffect = Effect(root, "Freeze", StickmanEffects.Freeze);

        // Knee pushes that switch on while grounded.
        var leftKneeForce = objects[byName.Values.First(p => p.parent == tune.step.leftLeg).name].AddComponent<ConstantForce>();
        leftKneeForce.Force = Vec(tune.standing.leftKneeForce);
        var rightKneeForce = objects[byName.Values.First(p => p.parent == tune.step.rightLeg).name].AddComponent<ConstantForce>();
        rightKneeForce.Force = Vec(tune.standing.rightKneeForce);

        // Wire the components.
        info.headTransform = headObject.Transform;
        info.mainRig = bodies[tune.mainRig];
        info.holderRig = bodies[tune.holderRig];
        info.characterRenderer = renderer;
        info.characterHealth = health;
        info.characterMovement = movement;
        info.tweener = root.Transform;
        info.aimHelper = aimHelper;
        info.gethit = StickmanSounds.GetHit;
        info.jump = StickmanSounds.Jump;
        info.pickup = StickmanSounds.Pickup;
        info.swing = StickmanSounds.Swing;
        info.die = StickmanSounds.Die;
        // Takes the first outfit in the list, while the visible picture is the one with id 0, so
        // the two agree when id 0 comes first. An empty list leaves activeOutfit unset.
        if (outfits.Count > 0) info.activeOutfit = outfits[0];

        health.info = info;
        health.fighting = fighting;
        health.maxHealth = tune.health.maxHealth;
        // Starts at full health; both fields come from the same tuning value.
        health.currentHealth = tune.health.maxHealth;
        health.headshotMultiplier = tune.health.headshotMultiplier;
        health.hpGroup = hpGroup;
        health.hpBar = hpBar;

        var fight = def.Fighting;
        fighting.info = info;
        fighting.aimHelper = aimHelper;
        fighting.leftHand = bodies[fight.leftHand];
        fighting.rightHand = bodies[fight.rightHand];
        fighting.leftKnee = bodies[fight.leftKnee];
        fighting.torso = bodies[fight.torso];
        fighting.punchForce = fight.punchForce;
        fighting.punchTime = fight.punchTime;
        fighting.punchCurve = fight.punchCurve;
        fighting.positionHoldForce = fight.positionHoldForce;
        fighting.rotationHoldForce = fight.rotationHoldForce;
        // On the chest, in front: it turns with the body, so a weapon is always taken up on the facing side.
        var hold = objects[fight.torso].CreateChild("HoldPosition");
        // A world position given as [height, forward], converted as for the aim position above.
        hold.Transform.Position = new Vector3(0, fight.holdPosition[0], fight.holdPosition[1]);
        fighting.holdPosition = hold.Transform;
        // Only these three limbs get a CharacterPunch. A limb without an entry in
        // punchForceMultiplier uses 1.
        foreach (var limb in new[] { fight.leftHand, fight.rightHand, fight.leftKnee })
        {
            var punch = objects[limb].AddComponent<CharacterPunch>();
            punch.aimHelper = aimHelper;
            punch.forceMultiplier = fight.punchForceMultiplier.GetValueOrDefault(limb, 1f);
        }

        movement.rigsToMove = bodies[tune.movement.rigsToMove];
        // Resolves the names to bodies once, here, so the movement component receives bodies and
        // needs no name lookup.
        movement.rigsToDown = tune.movement.rigsToDown.Select(n => bodies[n]).ToList();
        movement.forceMultiplier = tune.movement.forceMultiplier;
        movement.jumpForceMultiplier = tune.movement.jumpForceMultiplier;
        movement.jumpTime = tune.movement.jumpTime;
        movement.standing = standing;
        movement.info = info;

        step.leftLeg = bodies[tune.step.leftLeg];
        step.rightLeg = bodies[tune.step.rightLeg];
        step.leftElbow = bodies[tune.step.leftElbow];
        step.leftHand = bodies[tune.step.leftHand];
        step.rightElbow = bodies[tune.step.rightElbow];
        step.rightHand = bodies[tune.step.rightHand];
        step.leftKnee = leftKneeJoint;
        step.rightKnee = rightKneeJoint;
        step.torque = tune.step.torque;
        step.force = tune.step.force;
        step.info = info;
        // The hip is named in the rotation tuning, so stepping and turning use the same body.
        step.hip = bodies[tune.rotation.hip].Transform;
        step.legAngle = tune.step.legAngle;
        step.switchTime = tune.step.switchTime;

        rotation.rotationForce = tune.rotation.rotationForce;
        rotation.hip = bodies[tune.rotation.hip];
        // Hands over the slot rather than the head sprite, so that turning it carries the outfits
        // along.
        rotation.headSlot = headSlot.Transform;

        standing.rigToLift = bodies[tune.standing.rigToLift];
        standing.standForceCurve = tune.standing.standForceCurve;
        standing.standForceMultiplier = tune.standing.standForceMultiplier;
        standing.gravityForceMultiplayer = tune.standing.gravityForceMultiplayer;
        // The same ConstantForce objects created above, so standing can switch the pushes without
        // searching for them.
        standing.leftKneeForce = leftKneeForce;
        standing.rightKneeForce = rightKneeForce;
        standing.info = info;

        balance.info = info;
        balance.balanceForce = tune.balance.balanceForce;
        balance.leftLeg = bodies[tune.step.leftLeg];
        balance.rightLeg = bodies[tune.step.rightLeg];
        // Takes the body from the object that carries the knee force, so balance and the knee
        // pushes act on the same part.
        balance.leftKnee = leftKneeForce.GameObject.GetComponent<Rigidbody>();
        balance.rightKnee = rightKneeForce.GameObject.GetComponent<Rigidbody>();

        renderer.headRend = headRend;
        renderer.hitTime = tune.renderer.hitTime;
    }

    /// <summary>Turns an effect's forward axis, along which it emits, to point up.</summary>
    static readonly Quaternion PointingUp = MathX.Euler(-90, 0, 0);

    /// <summary>
    /// Creates a child that emits upward and lets the preset configure it. The parent decides how
    /// the effect behaves: under the root it stays put while the parts move, under a body part it
    /// travels along. The preset runs last, so a value it sets overrides the defaults given here.
    /// </summary>
    static ParticleSystem Effect(GameObject root, string name, Action<ParticleSystem> setup)
    {
        var go = root.CreateChild("FX_" + name);
        go.Transform.LocalRotation = PointingUp;
        var ps = go.AddComponent<ParticleSystem>();
        ps.OrderInLayer = 3;
        setup(ps);
        return ps;
    }

    /// <summary>
    /// Expects at least three numbers, in x, y, z order; a shorter array throws.
    /// </summary>
    static Vector3 Vec(float[] v) => new(v[0], v[1], v[2]);

    /// <summary>
    /// Configures a component and returns it with its own type, so a collider can be created, set
    /// up and assigned in one expression.
    /// </summary>
    static T With<T>(this T c, Action<T> set) { set(c); return c; }
}
