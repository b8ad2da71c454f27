/*
 * Checks how templates and live objects are copied. A Template runs a builder on a prototype root
 * that stays out of the scene, and Instantiate makes a live copy of it; Cloner.Clone does the same
 * from a live object. MakeRig builds the tree most tests copy, with a Rig whose fields cover
 * references, collections, structs, delegates and handles. The tests then compare copy, source and
 * sibling copies to see which references were redirected, which were kept and which were dropped.
 * Spawner does the same for copies made while another copy is under way.
 */
using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Scene;

public sealed class TemplateTests : IDisposable
{
    readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Mixes a reference with a plain value, so a struct copied bit by bit would still have Target
    /// pointing into the source.
    /// </summary>
    public struct Bone
    {
        public Transform? Target;
        public float Weight;
    }

    /// <summary>A component with every kind of field a template copies.</summary>
    sealed class Rig : Component
    {
        public Transform? Hand;
        public GameObject? Self;
        public Rig? Other;
        public GameObject? Outside;
        /// <summary>
        /// Starts with entries of its own, so a copier that appended the source's entries to an
        /// already initialised list would give four numbers instead of two.
        /// </summary>
        public readonly List<int> Numbers = new() { 1, 2 };
        public List<Transform> Limbs = new();
        public Transform[] LimbArray = [];
        public int[] Values = [1, 2, 3];
        /// <summary>
        /// The comparer is not the default one, so a copy rebuilt from the entries alone would lose
        /// it and no longer find "arm" under the key "ARM".
        /// </summary>
        public readonly Dictionary<string, Transform> ByName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<int> Seen = new();
        /// <summary>
        /// MakeRig points this and the next field at one list, to check that sharing inside an
        /// object is kept.
        /// </summary>
        public List<int> SameList = null!;
        public List<int> SameListAgain = null!;
        public Bone Bone;
        public Bone[] Bones = [];
        public object? Boxed;
        public Routine? Running;
        public Func<int>? Rule;
        public event Action? Hit;
        public int[,] Grid = new int[2, 2];
        public int Awakes, Updates, Starts;

        /// <summary>
        /// Outside its declaring type an event can only be subscribed to or unsubscribed from, so
        /// the test for handlers has to live here.
        /// </summary>
        public bool HasHitHandlers => Hit != null;
        /// <summary>
        /// Returns the counter of the instance the delegate is bound to, so calling Rule reveals
        /// whether it belongs to the copy or to the source.
        /// </summary>
        int Answer() => Awakes;

        protected internal override void Awake() => Awakes++;
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;

        public void Wire()
        {
            Rule = Answer;
            Hit += () => { };
        }
    }

    sealed class Tag : Component;

    /// <summary>
    /// Builds root, arm and hand, with a Rig on the root and a second one on the hand, and returns
    /// the prototype's root Rig through proto. The outside object must not be part of the tree,
    /// because it stands for references that are to be kept.
    /// </summary>
    Template MakeRig(GameObject outside, out Rig proto)
    {
        // A lambda cannot capture an out parameter, so the builder fills this local. It is
        // assigned to proto after the constructor, which has run the builder by then.
        Rig made = null!;
        var t = new Template("rig", root =>
        {
            made = root.AddComponent<Rig>();
            var arm = root.CreateChild("arm");
            arm.Transform.LocalPosition = new Vector3(0, 0, 1);
            var hand = arm.CreateChild("hand");
            hand.Transform.LocalPosition = new Vector3(0, 1, 0);
            var other = hand.AddComponent<Rig>();
            made.Hand = hand.Transform;
            made.Self = root;
            made.Other = other;
            made.Outside = outside;
            made.Limbs.Add(arm.Transform);
            // One list holds a part of the tree and an outsider, so the choice between redirecting
            // and keeping has to be made for each element.
            made.Limbs.Add(outside.Transform);
            made.LimbArray = [arm.Transform, hand.Transform];
            made.ByName["ARM"] = arm.Transform;
            made.Seen.Add(7);
            made.SameList = made.SameListAgain = new List<int> { 9 };
            made.Bone = new Bone { Target = hand.Transform, Weight = 0.5f };
            made.Bones = [new Bone { Target = arm.Transform, Weight = 1 }];
            // A boxed struct sits behind a reference. Redirecting Target inside a shared box would
            // change the source as well, so the copy needs a box of its own.
            made.Boxed = new Bone { Target = hand.Transform };
            made.Wire();
        });
        proto = made;
        return t;
    }

    [Fact]
    public void An_instance_points_inside_at_its_own_copies_and_outside_at_the_originals()
    {
        var outside = new GameObject("outside");
        var t = MakeRig(outside, out var proto);
        var a = t.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<Rig>()!;
        // The expected parts are looked up by path in the copy, independently of the fields under
        // test.
        var hand = a.Transform.Find("arm/hand")!;
        var arm = a.Transform.Find("arm")!;

        Assert.Same(hand, a.Hand);
        Assert.Same(a.GameObject, a.Self);
        Assert.Same(hand.GameObject.GetComponent<Rig>(), a.Other);
        Assert.Same(outside, a.Outside);
        Assert.Equal([arm, outside.Transform], a.Limbs);
        Assert.Equal([arm, hand], a.LimbArray);
        Assert.Same(arm, a.ByName["arm"]); // the comparer came along too
        Assert.Same(hand, a.Bone.Target);
        Assert.Equal(0.5f, a.Bone.Weight);
        Assert.Same(arm, a.Bones[0].Target);
        Assert.Same(hand, ((Bone)a.Boxed!).Target);
        Assert.Same(proto.Hand, ((Bone)proto.Boxed!).Target); // the source's box was not touched
        Assert.Equal(1, a.Rule!()); // rebound to the copy, whose Awake ran once
        // The prototype never woke, so its own delegate still answers 0. A copied delegate left
        // bound to the prototype would have given 0 on the line above.
        Assert.Equal(0, proto.Rule!());
    }

    [Fact]
    public void Two_instances_never_share_a_collection()
    {
        var t = MakeRig(new GameObject("outside"), out var proto);
        var a = t.Instantiate().GetComponent<Rig>()!;
        var b = t.Instantiate().GetComponent<Rig>()!;

        // Each line changes a different kind of container through instance a alone; the loop below
        // then looks for traces of it elsewhere.
        a.Numbers.Add(3);
        a.Values[0] = 100;
        a.Limbs.Clear();
        a.ByName.Clear();
        a.Seen.Add(8);
        a.SameList.Add(10);
        a.Grid[1, 1] = 5;
        a.Bones[0].Weight = 9;

        // The prototype is checked along with b, because a container shared with it would pass the
        // change on to later instances.
        foreach (var x in new[] { b, proto })
        {
            Assert.Equal([1, 2], x.Numbers);
            Assert.Equal([1, 2, 3], x.Values);
            Assert.Equal(2, x.Limbs.Count);
            Assert.Single(x.ByName);
            Assert.Equal([7], x.Seen);
            Assert.Equal([9], x.SameList);
            Assert.Equal(0, x.Grid[1, 1]);
            Assert.Equal(1, x.Bones[0].Weight);
        }
        // One list behind two fields stays one list in the copy.
        Assert.Same(a.SameList, a.SameListAgain);
    }

    [Fact]
    public void Children_added_to_a_copied_leaf_belong_to_that_copy_alone()
    {
        // A leaf has no child list until its first child; the empty one all leaves read must stay empty.
        var t = MakeRig(new GameObject("outside"), out var proto);
        var a = t.Instantiate();
        var b = t.Instantiate();
        var hand = a.Transform.Find("arm/hand")!;

        // The two ways to gain a child, SetParent and CreateChild, are both used, since either
        // could be the one that gives the leaf its first child.
        var ring = new GameObject("ring");
        ring.Transform.SetParent(hand);
        hand.GameObject.CreateChild("glove");
        f.Frames(1);

        Assert.Equal(["ring", "glove"], hand.Children.Select(c => c.GameObject.Name));
        foreach (var other in new[] { b.Transform, proto.Transform })
        {
            var leaf = other.Find("arm/hand")!;
            Assert.Equal(0, leaf.ChildCount);
            Assert.Empty(leaf.Children);
        }
        Assert.Equal(0, ring.Transform.ChildCount);
        Component.Destroy(ring);
        f.Frames(1);
        Assert.Equal(["glove"], hand.Children.Select(c => c.GameObject.Name));
        // A brand-new object is a leaf too, so it would show children here if the common empty
        // list had been written to.
        Assert.Equal(0, new GameObject("fresh").Transform.ChildCount);
    }

    [Fact]
    public void Events_stay_behind_and_the_prototype_never_runs()
    {
        var t = MakeRig(new GameObject("outside"), out var proto);
        // Asked before anything is instantiated, so a hit could come only from the prototype. The
        // next line includes inactive objects to rule out that it is merely switched off.
        Assert.Null(f.Engine.Find("hand"));
        Assert.Null(f.Engine.FindObjectOfType<Rig>(includeInactive: true));
        var a = t.Instantiate().GetComponent<Rig>()!;
        // This and the next lines try the ways to make a component run code: a delayed call, a
        // routine, a message and an enable toggle. A delayed call that got through would show as
        // 1000 in Awakes.
        proto.Invoke(() => proto.Awakes += 1000, 0);
        var routine = proto.StartRoutine(Forever());
        t.Prototype.SendMessage("Awake");
        proto.Enabled = false;
        proto.Enabled = true;
        f.Frames(3);

        Assert.False(a.HasHitHandlers);
        Assert.True(proto.HasHitHandlers);
        // Three frames give the live copy one Awake, one Start and three updates.
        Assert.Equal((1, 1, 3), (a.Awakes, a.Starts, a.Updates));
        Assert.Equal((0, 0, 0), (proto.Awakes, proto.Starts, proto.Updates));
        Assert.False(routine.Running);
        Assert.True(f.Engine.Find("hand")!.Transform.IsChildOf(a.Transform));
        Assert.Equal(2, f.Engine.FindObjectsOfType<Rig>(includeInactive: true).Count); // the instance's two, not the prototype's
        Assert.Same(proto, t.Get<Rig>());

        static IEnumerator<Wait> Forever()
        {
            while (true) yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void An_instance_takes_the_given_world_pose_and_keeps_its_inactive_parts_asleep()
    {
        var t = new Template("t", root =>
        {
            var child = root.CreateChild("child");
            child.Transform.LocalPosition = new Vector3(0, 0, 2);
            var off = root.CreateChild("off");
            // Switched off before the Rig is added, so the copy has an inactive part whose Awake
            // must wait until that part is activated.
            off.SetActive(false);
            off.AddComponent<Rig>();
        });
        var parent = new GameObject("parent");
        // Moved off the origin so that a pose taken as local would put the instance at (10, 1, 0)
        // instead of the requested (0, 1, 0).
        parent.Transform.Position = new Vector3(10, 0, 0);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        var go = t.Instantiate(new Vector3(0, 1, 0), turn, parent.Transform);

        Assert.Same(parent.Transform, go.Transform.Parent);
        AssertNear(new Vector3(0, 1, 0), go.Transform.Position);
        // A quarter turn about X takes the child's offset (0, 0, 2) to (0, -2, 0), so the child
        // should end up at (0, -1, 0).
        AssertNear(new Vector3(0, 1, 0) + Vector3.Transform(new Vector3(0, 0, 2), turn), go.Transform.Find("child")!.Position);
        var off = go.Transform.Find("off")!.GameObject;
        Assert.False(off.ActiveSelf);
        Assert.Equal(0, off.GetComponent<Rig>()!.Awakes);
        off.SetActive(true);
        Assert.Equal(1, off.GetComponent<Rig>()!.Awakes);
    }

    [Fact]
    public void A_copy_of_a_live_object_starts_clean()
    {
        var live = new GameObject("live");
        var rig = live.AddComponent<Rig>();
        rig.Hand = live.Transform;
        // The handle is stored in a field on purpose: the copy has no such routine, so its field
        // must come out null and not refer to the source's.
        rig.Running = rig.StartRoutine(Forever());
        rig.Wire();
        f.Frames(2);

        var copy = Cloner.Clone(live, Vector3.One, Quaternion.Identity).GetComponent<Rig>()!;
        f.Frames(1);

        Assert.Same(copy.Transform, copy.Hand);
        Assert.Null(copy.Running);
        Assert.False(copy.HasHitHandlers);
        // Plain values come along as they were (1, 1, 2); then the copy runs its own life once.
        Assert.Equal((2, 2, 3), (copy.Awakes, copy.Starts, copy.Updates));
        // Making the copy must not stop the source's routine.
        Assert.True(rig.Running!.Running);

        static IEnumerator<Wait> Forever()
        {
            while (true) yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void Destroying_a_template_part_is_ignored()
    {
        var t = MakeRig(new GameObject("outside"), out var proto);
        Component.Destroy(t.Prototype);
        Component.Destroy(proto);
        // A destruction put off until the frame ends would not show without this frame.
        f.Frames(1);
        Assert.True(t.Prototype.IsAlive() && proto.IsAlive());
        Assert.NotNull(t.Instantiate().GetComponent<Rig>());
    }

    [Fact]
    public void A_live_object_cannot_be_put_inside_a_template()
    {
        var live = new GameObject("live");
        // The exception raised inside the builder has to come out through the Template constructor
        // unchanged, as Assert.Throws accepts the exact type only.
        var ex = Assert.Throws<InvalidOperationException>(() => new Template("t", root => live.Transform.SetParent(root.Transform)));
        Assert.Contains("template", ex.Message);
    }

    /// <summary>Points at its own child; while being copied it may copy another template, or fail.</summary>
    sealed class Spawner : Component
    {
        public Transform? Child;
        public Template? Inner;
        public Spawner? Made;
        public bool FailOnCopy;

        /// <summary>
        /// Runs on the new copy and reads its Inner and FailOnCopy, so those fields must have been
        /// copied before the call. Instantiating Inner here starts a second copy before the first
        /// has finished.
        /// </summary>
        protected internal override void OnCloned(Component source)
        {
            if (FailOnCopy) throw new InvalidOperationException("copy refused");
            if (Inner != null) Made = Inner.Instantiate().GetComponent<Spawner>();
        }
    }

    /// <summary>
    /// Child points at the object's own child, which lets a test see at once whether a copy refers
    /// to its own parts.
    /// </summary>
    static Template MakeSpawner(string name, Template? inner = null, bool fail = false) => new(name, root =>
    {
        var s = root.AddComponent<Spawner>();
        s.Child = root.CreateChild("child").Transform;
        s.Inner = inner;
        s.FailOnCopy = fail;
    });

    [Fact]
    public void Copies_made_during_a_copy_or_after_one_failed_point_at_their_own_parts()
    {
        var inner = MakeSpawner("inner");
        var outer = MakeSpawner("outer", inner).Instantiate().GetComponent<Spawner>()!;
        var made = outer.Made!;
        // If the nested copy disturbed the outer one's record of originals and copies, Child would
        // point into the wrong tree; this and the next line check both.
        Assert.Same(outer.Transform.Children.Single(), outer.Child);
        Assert.Same(made.Transform.Children.Single(), made.Child);
        Assert.NotSame(outer.Child, made.Child);

        // A copy broken off halfway must leave nothing behind that the next one could pick up, so
        // an ordinary copy is made and checked right after it.
        Assert.Throws<InvalidOperationException>(() => MakeSpawner("failing", fail: true).Instantiate());
        var after = inner.Instantiate().GetComponent<Spawner>()!;
        Assert.Same(after.Transform.Children.Single(), after.Child);
        Assert.NotSame(made.Child, after.Child);
    }

    /// <summary>
    /// Positions pass through a rotation built from a float approximation of pi / 2, so they are
    /// compared by distance and not for equality.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
