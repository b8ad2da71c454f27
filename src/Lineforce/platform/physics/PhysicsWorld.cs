using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Lineforce.Platform.Scene;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Lineforce.Platform.Physics;

/// <summary>
/// The physics of one engine: steps the bodies (a seed replays exactly, on one thread or several),
/// keeps transforms and bodies in step, filters pairs by layer, reports contacts and answers queries.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem, IDisposable
{
    public const int LayerCount = 32;

    readonly Engine engine;
    readonly World world;
    readonly uint[] matrix = new uint[LayerCount];
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> statics = new();
    readonly List<Joint> joints = new();
    readonly List<Joint> pending = new();
    readonly Dictionary<ulong, Collider> byShape = new();
    HashSet<(ulong, ulong)> touching = new(), touchingNext = new();
    readonly List<Collider> scratch = new();
    readonly List<Report> reports = new();
    readonly List<IDynamicTreeProxy> proxies = new();
    readonly SphereShape probe = new(1f);
    readonly DynamicTree.RayCastFilterPre rayFilter;
    readonly DynamicTree.RayCastFilterPost rayKeep;
    readonly Comparison<Rigidbody> byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    bool orderDirty;
    int rayMask;
    DynamicTree.RayCastResult rayBest;
    float stepDt = 1f / 60f;

    public PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        // Two substeps of the engine's default iterations: steadier ragdolls than one. Auxiliary
        // contact points stay on: without them face contacts on a large floor get points at its far
        // corners and boxes sink. See SolverIterations for the cheaper setting.
        // The regular solver's order varies between runs even on one thread once bodies touch each
        // other; the deterministic one replays a seed exactly.
        world = new World
        {
            SolveMode = Jitter2.SolveMode.Deterministic,
            SubstepCount = 2,
            SolverIterations = (6, 4),
            // Only bodies that opt in ever sleep (Rigidbody.CanSleep); the others keep their islands awake.
            AllowDeactivation = true,
            ThreadModel = World.ThreadModelType.Regular,
            Gravity = new JVector(0, -9.81f, 0),
        };
        var filter = new PairFilter(this);
        world.BroadPhaseFilter = filter;
        world.NarrowPhaseFilter = filter;
        world.PreSubStep += PreSubStep;
        world.IslandDeactivated += IslandFellAsleep;
        rayFilter = RayAccepts;
        rayKeep = RayKeeps;
        // Every layer meets every layer until the game says otherwise; bodies of one owner never meet (see PairCollides).
        for (int i = 0; i < LayerCount; i++) matrix[i] = uint.MaxValue;
    }

    /// <summary>The physics world of an engine, made on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetSystem<PhysicsWorld>() ?? engine.AddSystem(new PhysicsWorld(engine));

    public Vector3 Gravity { get => world.Gravity; set => world.Gravity = value; }

    /// <summary>Substeps per physics step; 2 keeps ragdolls steadier than 1.</summary>
    public int Substeps { get => world.SubstepCount; set => world.SubstepCount = value; }

    /// <summary>Velocity and relaxation iterations per substep; (6, 4) by default. (4, 2) takes a
    /// quarter off a step of 60 touching boxes, (2, 1) half, at some cost in joint stiffness.</summary>
    public (int Solver, int Relaxation) SolverIterations { get => world.SolverIterations; set => world.SolverIterations = value; }

    /// <summary>Whether face contacts get full manifolds at once; see the constructor before turning it off.</summary>
    public bool AuxiliaryContactPoints { get => world.EnableAuxiliaryContactPoints; set => world.EnableAuxiliaryContactPoints = value; }

    /// <summary>Whether bodies that can sleep (<see cref="Rigidbody.CanSleep"/>) may do so; on by default.
    /// Turning it off wakes every sleeping body.</summary>
    public bool AllowSleep
    {
        get => world.AllowDeactivation;
        set
        {
            world.AllowDeactivation = value;
            if (!value) foreach (var rb in bodies) rb.Touch();
        }
    }

    public int BodyCount => bodies.Count;

    /// <summary>
    /// A hash of every body's position, rotation and velocities, bit for bit, in the world's order: two worlds that
    /// went the same way hash the same, and the first difference of one bit shows.
    /// </summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
        void Mix3(Vector3 v) { Mix(v.X); Mix(v.Y); Mix(v.Z); }
        foreach (var rb in bodies)
        {
            if (rb.Native == null) continue;
            Mix3(rb.Position);
            var q = rb.Rotation;
            Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
            Mix3(rb.Velocity);
            Mix3(rb.AngularVelocity);
        }
        return h;
    }

    /// <summary>Bodies from which a step shares its work with the physics worker threads. Smaller
    /// worlds step on the caller's thread alone, where handing the work out costs more than it saves.
    /// The solver is deterministic, so the result is the same either way.</summary>
    public int ParallelFromBodies { get; set; } = DefaultParallelFromBodies;

    /// <summary>Measured with the fight benchmark: four fighters (about 45 bodies, a match) and eight
    /// (about 90) step slower threaded, twelve (about 135) a sixth faster, thirty-two and more a third.</summary>
    public const int DefaultParallelFromBodies = 120;

    /// <summary>Steps taken on the worker threads since the world was made.</summary>
    public int ParallelSteps { get; private set; }

    // The worker threads are one pool for the whole process, and engines may step on threads of their
    // own (the tests run many at once): one world at a time takes the pool, the others step alone
    // meanwhile rather than wait for it.
    static int poolTaken;

    /// <summary>Threads a parallel step uses, the caller's included. Measured with the fight benchmark on
    /// 15 cores: 3 to 6 take as much off a step as all of them, and a busy machine (where a step waits
    /// for whichever of its threads was put aside) spoils the slowest steps less with few.</summary>
    static int ParallelThreads => Math.Min(4, Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion);

    /// <summary>Bodies put back at rest after their state went NaN or infinite (each logged once).</summary>
    public int InvalidStateResets { get; private set; }

    /// <summary>Wall time of the engine's last step, for reports.</summary>
    public double LastStepMilliseconds { get; private set; }
    internal World Native => world;

    // ---- layers ----
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a); CheckLayer(b);
        if (collide) { matrix[a] |= 1u << b; matrix[b] |= 1u << a; }
        else { matrix[a] &= ~(1u << b); matrix[b] &= ~(1u << a); }
    }

    public bool LayersCollide(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (matrix[a] & (1u << b)) != 0;
    }

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    internal bool PairCollides(Collider a, Collider b)
    {
        var ra = a.AttachedRigidbody;
        var rb = b.AttachedRigidbody;
        if (ra == null && rb == null) return false;
        if (ra == rb) return false;
        if (ra?.CollisionOwner != null && ra.CollisionOwner == rb?.CollisionOwner) return false;
        return (matrix[a.GameObject.Layer] & (1u << b.GameObject.Layer)) != 0;
    }

    bool ShapesCollide(RigidBodyShape a, RigidBodyShape b) =>
        !byShape.TryGetValue(a.ShapeId, out var ca) || !byShape.TryGetValue(b.ShapeId, out var cb) || PairCollides(ca, cb);

    // Runs on the worker threads in a parallel step: it only reads.
    sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not RigidBodyShape sa || b is not RigidBodyShape sb || owner.ShapesCollide(sa, sb);

        // Checked again per contact, since an object may change layer while a pair overlaps.
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            owner.ShapesCollide(a, b);
    }

    // ---- bodies ----
    internal void AddBody(Rigidbody rb)
    {
        var b = spareBodies.Count > 0 ? Unpark(spareBodies.Pop()) : world.CreateRigidBody();
        var t = rb.Transform;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        rb.Native = b;
        rb.ApplySettings(b);
        rb.SyncedPosition = rb.GoodPosition = t.Position;
        rb.SyncedRotation = rb.GoodRotation = t.Rotation;
        rb.Depth = DepthOf(t);
        rb.BadStateLogged = false;
        bodies.Add(rb);
        orderDirty = true;

        // Colliders already in the world whose nearest body is now this one move onto it.
        scratch.Clear();
        rb.GameObject.GetComponentsInChildren(scratch);
        foreach (var c in scratch)
            if (c.InWorld && FindBody(c) == rb) { DetachCollider(c); AttachCollider(c); }
        scratch.Clear();
        RetryJoints();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var b = rb.Native;
        if (b == null) return;
        rb.StoreVelocities();
        foreach (var j in joints)
            if (j.Uses(rb)) j.Release(world);
        scratch.Clear();
        rb.CollidersTo(scratch);
        foreach (var c in scratch) DetachCollider(c);
        rb.Native = null;
        if (!Park(b)) world.Remove(b);
        bodies.Remove(rb);
        // Colliders that stay enabled fall to the next body up, or become static; not those that go with the body,
        // destroyed or deactivated with it (they hear of it right after the body, and a static stand-in made for
        // that moment would only be thrown away).
        foreach (var c in scratch)
            if (c.IsActiveAndEnabled && !c.GameObject.Destroying && c.GameObject.ActiveInHierarchy) AttachCollider(c);
        scratch.Clear();
    }

    // A body taken out of the world (a rigid body's or a static collider's) is kept, static and without shapes,
    // for the next one put in, of either kind: its sets of contacts and constraints keep their room, so a fighter
    // or a shot made again allocates less. Jitter has no way to put a removed body back, so it waits in the world
    // like a static collider's body. It is not put to sleep: Jitter's sleeping path made two runs of one seed part ways.
    readonly Stack<JRigidBody> spareBodies = new();
    readonly ShapeSpares shapes = new();
    const int MostSpareBodies = 128;

    /// <summary>
    /// A stretch of play that must come out the same whatever ran before it in this world (a recorded match, played
    /// back in a fresh game): the bodies and shapes kept for reuse go, and what is taken out before the next step is
    /// not kept either, so everything made from now on takes new ids in the order it is made, as in a fresh world.
    /// </summary>
    public void BeginFreshHistory()
    {
        while (spareBodies.Count > 0) world.Remove(spareBodies.Pop());
        shapes.Clear();
        freshUntilStep = true;
        shapes.Refusing = true;
    }

    bool freshUntilStep;

    bool Park(JRigidBody b)
    {
        if (freshUntilStep) return false;
        // Anything still tied to it (a constraint made outside the joints, a contact) and it goes for good.
        if (spareBodies.Count >= MostSpareBodies || b.Shapes.Count > 0 || b.Constraints.Count > 0 || b.Contacts.Count > 0
            || b.Connections.Count > 0 || b.Island.Bodies.Count != 1)
            return false;
        b.Tag = null;
        b.MotionType = MotionType.Static;
        spareBodies.Push(b);
        return true;
    }

    /// <summary>A kept body as a new one would be: what a body's settings do not set goes back to Jitter's defaults;
    /// the settings then give it its motion type.</summary>
    static JRigidBody Unpark(JRigidBody b)
    {
        b.Friction = 0.2f;
        b.Restitution = 0f;
        return b;
    }

    static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.IsActiveAndEnabled && rb.Native != null) return rb;
        }
        return null;
    }

    // ---- colliders ----
    internal void AttachCollider(Collider c)
    {
        if (c.InWorld) return;
        var rb = FindBody(c);
        var ct = c.Transform;
        var baseShape = c.CreateShape(ct.LossyScale, out var axis, shapes);
        Vector3 centre = c.Center * ct.LossyScale;
        if (rb != null)
        {
            // The shape sits in the body's frame: offset and turn it by the collider's pose relative to the body.
            var bt = rb.Transform;
            Quaternion inv = Quaternion.Inverse(bt.Rotation);
            Vector3 offset = Vector3.Transform(ct.Position + Vector3.Transform(centre, ct.Rotation) - bt.Position, inv);
            Quaternion turn = Quaternion.Normalize(inv * ct.Rotation * axis);
            var shape = Place(baseShape, offset, turn);
            rb.Native!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            c.AttachedRigidbody = rb;
            rb.AddCollider(c);
            rb.Native.SetMassInertia(rb.Mass);
            rb.UpdateMaterial();
        }
        else
        {
            var shape = Place(baseShape, centre, axis);
            var b = spareBodies.Count > 0 ? Unpark(spareBodies.Pop()) : world.CreateRigidBody();
            b.Tag = c;
            b.AddShape(shape);
            b.Position = ct.Position;
            b.Orientation = ct.Rotation;
            b.MotionType = MotionType.Static;
            // Jitter leaves a new static body awake (for ever when it is a kept body that never slept, and as long
            // as contacts with it begin or end on every step, as on a floor under a fight), and an
            // awake static makes the threaded narrow phase write the contacts of the bodies sleeping on it
            // while other threads move those very contacts in memory to make room for new ones: a threaded
            // run then parts from the one-thread run. Asleep, it is skipped like any pair of sleepers.
            world.ForceSleepIsland(b.Island);
            b.Friction = c.Friction;
            b.Restitution = c.Bounciness;
            c.Shape = shape;
            c.StaticBody = b;
            c.SyncedPosition = ct.Position;
            c.SyncedRotation = ct.Rotation;
            statics.Add(c);
        }
        byShape[c.Shape.ShapeId] = c;
    }

    internal void DetachCollider(Collider c)
    {
        if (c.Shape == null) return;
        byShape.Remove(c.Shape.ShapeId);
        var rb = c.AttachedRigidbody;
        if (rb != null)
        {
            rb.RemoveCollider(c);
            if (rb.Native != null)
            {
                rb.Native.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                shapes.Keep(c.Shape);
                rb.Native.SetMassInertia(rb.Mass);
                rb.UpdateMaterial();
            }
        }
        if (c.StaticBody != null)
        {
            c.StaticBody.RemoveShape(c.Shape);
            shapes.Keep(c.Shape);
            if (!Park(c.StaticBody)) world.Remove(c.StaticBody);
            statics.Remove(c);
        }
        c.Shape = null;
        c.StaticBody = null;
        c.AttachedRigidbody = null;
    }

    static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion turn)
    {
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(turn.W) - 1) > 1e-6f;
        if (!moved && !turned) return shape;
        return new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(turn));
    }

    internal Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var c) ? c : null;

    // ---- joints ----
    internal void AddJoint(Joint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
        if (!j.TryBuild(world) && !pending.Contains(j)) pending.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        j.Release(world);
        joints.Remove(j);
        pending.Remove(j);
    }

    internal void JointReleased(Joint j)
    {
        if (joints.Contains(j) && !pending.Contains(j)) pending.Add(j);
    }

    void RetryJoints()
    {
        for (int i = pending.Count - 1; i >= 0; i--)
            if (pending[i].TryBuild(world)) pending.RemoveAt(i);
    }

    // ---- the step ----
    public void PhysicsStep(float dt)
    {
        stepDt = dt;
        shapes.StepBegins();
        freshUntilStep = shapes.Refusing = false;
        if (pending.Count > 0) RetryJoints();
        if (orderDirty)
        {
            foreach (var rb in bodies) rb.Depth = DepthOf(rb.Transform);
            bodies.Sort(byDepth); // parents write their transforms before their children
            orderDirty = false;
        }
        foreach (var j in joints) j.BeforeStep(dt, world.SubstepCount);
        foreach (var rb in bodies) BeforeStep(rb, dt);
        foreach (var c in statics) FollowTransform(c);

        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        bool parallel = bodies.Count >= ParallelFromBodies && Interlocked.CompareExchange(ref poolTaken, 1, 0) == 0;
        try
        {
            if (parallel)
            {
                var pool = Jitter2.Parallelization.ThreadPool.Instance;
                if (pool.ThreadCount != ParallelThreads) pool.ChangeThreadCount(ParallelThreads);
            }
            // Between steps the workers wait on an event (the world's regular thread model), so an idle
            // game spends nothing on them; a world that never steps in parallel never starts them.
            world.Step(dt, parallel);
        }
        finally
        {
            if (parallel)
            {
                Volatile.Write(ref poolTaken, 0);
                ParallelSteps++;
            }
        }
        LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;

        foreach (var rb in bodies) AfterStep(rb);
        ReportContacts();
    }

    void BeforeStep(Rigidbody rb, float dt)
    {
        var b = rb.Native!;
        var t = rb.Transform;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        bool moved = p != rb.SyncedPosition || q != rb.SyncedRotation;
        if (rb.IsKinematic)
        {
            ref var d = ref b.Data;
            Vector3 from = d.Position;
            if (moved && Vector3.DistanceSquared(from, p) < 1f)
            {
                // Moving geometry travels there over the step, so what it carries or pushes feels its speed.
                d.Velocity = (p - from) / dt;
                Quaternion delta = Quaternion.Normalize(q * Quaternion.Inverse((Quaternion)d.Orientation));
                if (delta.W < 0) delta = -delta;
                float sin = MathF.Sqrt(MathF.Max(0, 1 - delta.W * delta.W));
                float angle = 2 * MathF.Atan2(sin, delta.W);
                d.AngularVelocity = sin > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / sin * (angle / dt) : Vector3.Zero;
                rb.Touch();
                rb.KinematicMoving = true;
            }
            else
            {
                if (moved) { b.Position = p; b.Orientation = q; rb.Touch(); }
                d = ref b.Data;
                d.Velocity = JVector.Zero;
                d.AngularVelocity = JVector.Zero;
                rb.KinematicMoving = false;
            }
            rb.SyncedPosition = p;
            rb.SyncedRotation = q;
        }
        else if (moved)
        {
            ref var d = ref b.Data;
            if (Vector3.DistanceSquared(d.Position, p) < SmallMove * SmallMove && MathF.Abs(Quaternion.Dot(d.Orientation, q)) > SmallTurnCos)
            {
                // A nudge (pinning to the plane, a small correction): keep contacts and warm starts.
                d.Position = p;
                d.Orientation = q;
            }
            else
            {
                // A teleport or a moved parent: the body jumps there and forgets its old contacts.
                b.Position = p;
                b.Orientation = q;
            }
            rb.Touch();
            rb.SyncedPosition = p;
            rb.SyncedRotation = q;
        }
        rb.PreStepVelocity = b.Data.Velocity;
    }

    /// <summary>Moves by code up to this far (metres) and this turn keep a body's contacts.</summary>
    const float SmallMove = 0.25f;
    static readonly float SmallTurnCos = MathF.Cos(10f * MathF.PI / 360f); // 10° between the poses

    void FollowTransform(Collider c)
    {
        var t = c.Transform;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        if (p == c.SyncedPosition && q == c.SyncedRotation) return;
        // What rests on it must not fall asleep this step with the ground gone from under it.
        foreach (var a in c.StaticBody!.Contacts)
            if ((a.Body1 == c.StaticBody ? a.Body2 : a.Body1).Tag is Rigidbody rb) rb.Touch();
        c.StaticBody.Position = p;
        c.StaticBody.Orientation = q;
        c.SyncedPosition = p;
        c.SyncedRotation = q;
    }

    void PreSubStep(TimeStep step)
    {
        float h = step.SubstepDt;
        foreach (var rb in bodies)
        {
            if (rb.IsKinematic) continue;
            ref var d = ref rb.Native!.Data;
            if (!d.IsActive) continue; // asleep: still, and must stay exactly as it fell asleep
            if (rb.Drag > 0) d.Velocity *= 1f / (1f + rb.Drag * h);
            if (rb.AngularDrag > 0) d.AngularVelocity *= 1f / (1f + rb.AngularDrag * h);
            ClampSpin(ref d, rb.MaxAngularVelocity);
        }
    }

    static void ClampSpin(ref RigidBodyData d, float max)
    {
        float w2 = d.AngularVelocity.LengthSquared();
        if (w2 > max * max) d.AngularVelocity *= max / MathF.Sqrt(w2);
    }

    void AfterStep(Rigidbody rb)
    {
        var b = rb.Native!;
        var t = rb.Transform;
        ref var d = ref b.Data;
        rb.Touched = false;
        if (rb.IsKinematic)
        {
            if (rb.KinematicMoving)
            {
                // Land exactly where the transform says, and stop: the next move sets a new speed.
                d.Position = rb.SyncedPosition;
                d.Orientation = rb.SyncedRotation;
                d.Velocity = JVector.Zero;
                d.AngularVelocity = JVector.Zero;
                rb.KinematicMoving = false;
            }
            return;
        }
        // Asleep: it did not move, and its transform already says where it is.
        if (!d.IsActive) return;
        if (!Finite(d.Position) || !Finite(d.Velocity) || !Finite(d.AngularVelocity) || !Finite(d.Orientation))
        {
            if (!rb.BadStateLogged)
            {
                Log.Warn($"physics: body '{rb.Name}' of '{t.Root.GameObject.Name}' reached an invalid state and was put back at rest at {rb.GoodPosition}");
                InvalidStateResets++;
                rb.BadStateLogged = true;
            }
            b.Position = rb.GoodPosition;
            b.Orientation = rb.GoodRotation;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            d = ref b.Data;
        }
        ClampSpin(ref d, rb.MaxAngularVelocity);
        if (rb.PlaneLock is PlaneLock.Position or PlaneLock.PositionAndRotation && d.Position.X != 0)
            d.Position.X = 0; // no drift off the plane, written to the data so contacts are kept
        Vector3 p = d.Position;
        Quaternion q = d.Orientation;
        t.Position = p;
        t.Rotation = q;
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;
        rb.GoodPosition = p;
        rb.GoodRotation = q;
    }

    /// <summary>
    /// An island decides to sleep from how still it was over the steps before this one, so code may have
    /// pushed or moved one of its bodies since: then it wakes again for the next step rather than
    /// sleep on the push (or hang where it was put). Otherwise what is left of its slow motion is
    /// dropped, so a sleeping body reads as still and wakes from rest.
    /// </summary>
    void IslandFellAsleep(Island island)
    {
        foreach (var b in island.Bodies)
        {
            if (b.Tag is Rigidbody { Touched: true })
            {
                b.SetActivationState(true);
                return;
            }
        }
        foreach (var b in island.Bodies)
        {
            if (b.MotionType != MotionType.Dynamic) continue;
            ref var d = ref b.Data;
            d.Velocity = JVector.Zero;
            d.AngularVelocity = JVector.Zero;
        }
    }

    static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool Finite(in JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    // ---- contacts ----
    void ReportContacts()
    {
        touchingNext.Clear();
        foreach (var rb in bodies)
        {
            var b = rb.Native;
            if (b == null) continue;
            foreach (var arbiter in b.Contacts)
            {
                // A pair of two bodies shows up on both; take it from its first body only.
                var other = arbiter.Body1 == b ? arbiter.Body2 : arbiter.Body1;
                if (other.Tag is Rigidbody && arbiter.Body1 != b) continue;
                Collect(arbiter);
            }
        }
        (touching, touchingNext) = (touchingNext, touching);
        // Handlers run only after the engine's lists are read: they may disable bodies or make new ones.
        // In pair order, so the same seed gives the same calls in the same order on every run.
        SortReports();
        for (int i = 0; i < reports.Count; i++)
        {
            var r = reports[order[i]];
            Deliver(r.Contact.Collider, r.Contact, r.Begin);
        }
        reports.Clear();
    }

    void Collect(Arbiter arbiter)
    {
        ref ContactData cd = ref arbiter.Handle.Data;
        // A point that slides further than the engine's drift limit breaks by the end of the step
        // although it touched all along (the high bits keep the points of the solve): it counts while
        // its two ends still meet. A point that broke because the bodies parted does not.
        uint held = cd.UsageMask & ContactData.MaskContactAll;
        uint slid = (cd.UsageMask >> 4) & ContactData.MaskContactAll & ~held;
        if ((held | slid) == 0) return;
        if (!byShape.TryGetValue(cd.Key.Key1, out var c1) || !byShape.TryGetValue(cd.Key.Key2, out var c2)) return;
        if (!PairCollides(c1, c2)) return;
        // Make c1 the collider of the arbiter's first body: its normal points from body 1 to body 2.
        var body1 = arbiter.Body1;
        if (BodyOf(c1) != body1) (c1, c2) = (c2, c1);

        var pts = new PointSet();
        JVector pos1 = body1.Data.Position, pos2 = arbiter.Body2.Data.Position;
        Gather(ref pts, cd.Contact0, ContactData.MaskContact0, held, slid, pos1, pos2);
        Gather(ref pts, cd.Contact1, ContactData.MaskContact1, held, slid, pos1, pos2);
        Gather(ref pts, cd.Contact2, ContactData.MaskContact2, held, slid, pos1, pos2);
        Gather(ref pts, cd.Contact3, ContactData.MaskContact3, held, slid, pos1, pos2);
        if (pts.Count == 0) return;
        var key = (cd.Key.Key1, cd.Key.Key2);
        touchingNext.Add(key);
        bool begin = !touching.Contains(key);

        Vector3 v1 = VelocityOf(c1), v2 = VelocityOf(c2);
        // Each side sees the normal pointing from the other toward itself.
        var forSecond = new Contact(c2, c1, v2 - v1, pts.Count, pts.P0, pts.P1, pts.P2, pts.P3);
        var forFirst = new Contact(c1, c2, v1 - v2, pts.Count, Flip(pts.P0), Flip(pts.P1), Flip(pts.P2), Flip(pts.P3));
        reports.Add(new Report(forFirst, begin, key.Key1, key.Key2, 0));
        reports.Add(new Report(forSecond, begin, key.Key1, key.Key2, 1));
    }

    const float SlidApart = 0.05f;

    static void Gather(ref PointSet pts, in ContactData.Contact c, uint bit, uint held, uint slid, in JVector pos1, in JVector pos2)
    {
        if (((held | slid) & bit) == 0) return;
        var p = Point(c, pos1, pos2);
        if ((held & bit) != 0 || MathF.Abs(p.Separation) <= SlidApart) pts.Add(p);
    }

    static ContactPoint Point(in ContactData.Contact c, in JVector pos1, in JVector pos2)
    {
        Vector3 a = pos1 + c.RelativePosition1, b = pos2 + c.RelativePosition2;
        Vector3 normal = c.Normal;
        return new ContactPoint((a + b) * 0.5f, normal, Vector3.Dot(b - a, normal));
    }

    struct PointSet
    {
        public ContactPoint P0, P1, P2, P3;
        public int Count;

        public void Add(in ContactPoint p)
        {
            switch (Count++)
            {
                case 0: P0 = p; break;
                case 1: P1 = p; break;
                case 2: P2 = p; break;
                default: P3 = p; break;
            }
        }
    }

    readonly record struct Report(Contact Contact, bool Begin, ulong Key1, ulong Key2, int Side);

    ulong[] orderKeys = new ulong[64];
    int[] order = new int[64];

    /// <summary>Puts the reports in pair order by sorting small keys with their indices: no comparer
    /// delegate is made and the large contact values are not moved.</summary>
    void SortReports()
    {
        int n = reports.Count;
        if (orderKeys.Length < n)
        {
            orderKeys = new ulong[n * 2];
            order = new int[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            var r = reports[i];
            // shape ids are small counters: 31 bits each are plenty
            orderKeys[i] = (r.Key1 << 33) | ((r.Key2 & 0x7FFF_FFFF) << 2) | (uint)r.Side;
            order[i] = i;
        }
        orderKeys.AsSpan(0, n).Sort(order.AsSpan(0, n));
    }

    static ContactPoint Flip(in ContactPoint p) => new(p.Point, -p.Normal, p.Separation);

    static JRigidBody? BodyOf(Collider c) => c.StaticBody ?? c.AttachedRigidbody?.Native;

    static Vector3 VelocityOf(Collider c) => c.AttachedRigidbody is { } rb ? rb.PreStepVelocity : Vector3.Zero;

    void Deliver(Collider c, in Contact contact, bool begin)
    {
        DeliverTo(c.GameObject, contact, begin);
        var rbObject = c.AttachedRigidbody?.GameObject;
        if (rbObject != null && rbObject != c.GameObject) DeliverTo(rbObject, contact, begin);
    }

    void DeliverTo(GameObject go, in Contact contact, bool begin)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var comp = go.ComponentAt(i);
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                if (begin) { if (comp is IContactBegin cb) cb.OnContactBegin(contact); }
                else if (comp is IContactStay cs) cs.OnContactStay(contact);
            }
            catch (Exception e) when (!engine.ThrowOnError) { engine.ReportError(comp, e); }
        }
    }

    // ---- queries ----
    /// <summary>The nearest collider on a layer in <paramref name="layerMask"/> along the ray (direction need not be unit length).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0) || !(maxDistance > 0)) return false;
        Vector3 dir = direction / len;
        rayMask = layerMask;
        rayBest = default;
        world.DynamicTree.RayCast(origin, dir, maxDistance, rayFilter, rayKeep, out _, out _, out _);
        var c = ColliderOf(rayBest.Entity);
        rayBest.Entity = null;
        if (c == null) return false;
        hit = new RaycastHit(c, origin + dir * rayBest.Lambda, rayBest.Normal, rayBest.Lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Raycast(origin, direction, maxDistance, layerMask, out hit);

    bool RayAccepts(IDynamicTreeProxy proxy) => ColliderOf(proxy) is { } c && ((rayMask >> c.GameObject.Layer) & 1) != 0;

    /// <summary>Keeps the nearest hit itself, equal distances going to the collider that entered the world
    /// first (a ray starting inside several shapes meets them all at 0), and refuses every hit so the
    /// tree is walked whole: the order of its walk depends on how its updates were shared among threads.</summary>
    bool RayKeeps(DynamicTree.RayCastResult r)
    {
        if (rayBest.Entity == null || r.Lambda < rayBest.Lambda || (r.Lambda == rayBest.Lambda && IdOf(r.Entity) < IdOf(rayBest.Entity)))
            rayBest = r;
        return false;
    }

    static ulong IdOf(IDynamicTreeProxy? proxy) => proxy is RigidBodyShape s ? s.ShapeId : ulong.MaxValue;

    /// <summary>Adds to <paramref name="results"/> every collider on a layer in the mask that overlaps the
    /// sphere, in the order the colliders entered the world; returns how many were added.</summary>
    public int OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results)
    {
        if (!(radius > 0)) return 0;
        int first = results.Count;
        proxies.Clear();
        var box = new JBoundingBox(centre - new Vector3(radius), centre + new Vector3(radius));
        world.DynamicTree.Query(proxies, box);
        probe.Radius = radius;
        int added = 0;
        foreach (var proxy in proxies)
        {
            var c = ColliderOf(proxy);
            if (c == null || ((layerMask >> c.GameObject.Layer) & 1) == 0) continue;
            var body = BodyOf(c)!;
            JQuaternion q = body.Data.Orientation;
            JVector rel = body.Data.Position - (JVector)centre;
            var shape = c.Shape!;
            if (!NarrowPhase.Overlap(probe, shape, q, rel)) continue;
            results.Add(c);
            added++;
        }
        proxies.Clear();
        // The tree's own order depends on how its updates were shared out among threads; forces and
        // damage applied in that order would not replay a seed exactly.
        if (added > 1) results.Sort(first, added, ByShapeId.Instance);
        return added;
    }

    sealed class ByShapeId : IComparer<Collider>
    {
        public static readonly ByShapeId Instance = new();
        public int Compare(Collider? a, Collider? b) => a!.Shape!.ShapeId.CompareTo(b!.Shape!.ShapeId);
    }

    public void Dispose()
    {
        world.PreSubStep -= PreSubStep;
        world.IslandDeactivated -= IslandFellAsleep;
        world.Dispose();
    }
}
