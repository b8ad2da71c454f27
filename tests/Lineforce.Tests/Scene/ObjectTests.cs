/*
 * Covers what an object tree holds and how it is searched: poses, child order, component lookup,
 * component order, names, tags and layers. Most checks need no frame, because these changes and
 * queries take effect at once; one test runs a frame to let destroyed components leave the list.
 * The empty components A and B exist to give the lookups two types to tell apart.
 */
using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Scene;

public sealed class ObjectTests : IDisposable
{
    readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    sealed class A : Component;
    sealed class B : Component;

    /// <summary>
    /// Quarter turns are not exact in floating point, so positions are compared by distance and not
    /// for equality.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_poses_follow_the_parent_chain_both_ways()
    {
        var root = new GameObject("root");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = root.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        // Turning +z a quarter about +x gives -y; scale 2 doubles it.
        AssertNear(new Vector3(1, 0, 3), child.Transform.Position);
        // A quaternion product applies its right factor first: the child's turn takes +z to +x,
        // and the root's turn about +x leaves it there.
        AssertNear(Vector3.Transform(Vector3.UnitZ, root.Transform.LocalRotation * child.Transform.LocalRotation), child.Transform.Forward);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);

        var world = new Vector3(5, -1, 0.5f);
        // Setting the world position has to solve for the local one; InverseTransformPoint reaches
        // the same value by a separate call.
        child.Transform.Position = world;
        AssertNear(world, child.Transform.Position);
        AssertNear(child.Transform.LocalPosition, root.Transform.InverseTransformPoint(world));

        var pose = (child.Transform.Position, child.Transform.Rotation);
        // By default the world pose is kept, so the local values are recomputed when the parent
        // goes.
        child.Transform.SetParent(null);
        AssertNear(pose.Position, child.Transform.Position);
        // A dot product near 1 means the same rotation. The opposite quaternion would turn things
        // equally but give -1, so the sign has to match as well.
        Assert.True(Quaternion.Dot(pose.Rotation, child.Transform.Rotation) > 0.9999f);
        // Now the local values are kept and the world pose moves. (5, -1, 0.5) doubles to (10, -2,
        // 1), turns to (10, -1, -2) and, with the root's position added, gives (11, 1, 1).
        child.Transform.SetParent(root.Transform, keepWorldPose: false);
        AssertNear(new Vector3(1, 2, 3) + Vector3.Transform(2 * pose.Position, root.Transform.Rotation), child.Transform.Position);
    }

    [Fact]
    public void Children_keep_their_order_and_a_cycle_is_refused()
    {
        var root = new GameObject("root");
        var a = root.CreateChild("a");
        var b = root.CreateChild("b");
        var c = root.CreateChild("c");
        Assert.Equal(["a", "b", "c"], root.Transform.Children.Select(t => t.GameObject.Name));
        // Leaving and returning puts a last; its former place is not remembered, so
        // SetSiblingIndex has to restore it.
        a.Transform.SetParent(null);
        a.Transform.SetParent(root.Transform);
        Assert.Equal(["b", "c", "a"], root.Transform.Children.Select(t => t.GameObject.Name));
        a.Transform.SetSiblingIndex(0);
        Assert.Equal(["a", "b", "c"], root.Transform.Children.Select(t => t.GameObject.Name));
        Assert.Equal(2, c.Transform.GetSiblingIndex());

        var grandchild = b.CreateChild("d");
        // Find follows a path of names from level to level, while FindDeep is given just the name
        // and looks below the direct children.
        Assert.Same(grandchild.Transform, root.Transform.Find("b/d"));
        Assert.Same(grandchild.Transform, root.Transform.FindDeep("d"));
        Assert.Same(root.Transform, grandchild.Transform.Root);
        // The grandchild is two levels down, so the check must follow the whole chain and not just
        // compare direct parents.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(grandchild.Transform));
    }

    [Fact]
    public void Components_are_found_on_the_object_its_parents_children_and_the_scene()
    {
        var root = new GameObject("root");
        var a = root.AddComponent<A>();
        var mid = root.CreateChild("mid");
        var hidden = mid.CreateChild("hidden");
        var b = hidden.AddComponent<B>();
        // The inactive object stands before leaf, so a search that includes inactive objects meets
        // b first and one that skips them reaches b2.
        hidden.SetActive(false);
        var leaf = mid.CreateChild("leaf");
        var b2 = leaf.AddComponent<B>();

        Assert.Same(a, leaf.GetComponentInParent<A>());
        Assert.Same(a, root.GetComponent<A>());
        Assert.True(root.TryGetComponent<A>(out _));
        Assert.Null(root.GetComponent<B>());
        Assert.Same(b2, root.GetComponentInChildren<B>());
        Assert.Same(b, root.GetComponentInChildren<B>(includeInactive: true));
        Assert.Equal([b2], root.GetComponentsInChildren<B>());
        Assert.Equal([b, b2], root.GetComponentsInChildren<B>(includeInactive: true));
        Assert.Equal([b2], f.Engine.FindObjectsOfType<B>());
        Assert.Same(b, f.Engine.FindObjectOfType<B>(includeInactive: true));
        Assert.Same(leaf, f.Engine.Find("leaf"));
        Assert.Null(f.Engine.Find("hidden"));
        Assert.Same(root, f.Engine.FindWithTag("Untagged"));
    }

    [Fact]
    public void Components_keep_their_order_through_adds_and_removals_and_a_copy_has_its_own()
    {
        var go = new GameObject("many");
        var view = go.Components;
        // Even positions hold A and odd ones B. Without 1 and 4 the rest is A, A, B, B, and the
        // component added after the frame goes last.
        var made = Enumerable.Range(0, 6).Select(i => i % 2 == 0 ? (Component)go.AddComponent<A>() : go.AddComponent<B>()).ToList();
        Component.Destroy(made[1]);
        Component.Destroy(made[4]);
        // Destroyed components leave the list at the end of a frame, so one must run before the
        // order is checked.
        f.Frames(1);
        var seventh = go.AddComponent<B>();

        Assert.Equal([made[0], made[2], made[3], made[5], seventh], view); // the view given out earlier is live
        var found = new List<A>();
        go.GetComponents(found);
        Assert.Equal([made[0], made[2]], found);
        // Five components remain, so 4 is the last valid index; the view must check against the
        // current count, not the six it once had.
        Assert.Throws<ArgumentOutOfRangeException>(() => view[5]);

        var template = new Template("t", t => { t.AddComponent<A>(); t.AddComponent<B>(); });
        var copy = template.Instantiate();
        copy.AddComponent<A>();
        Assert.Equal([typeof(A), typeof(B), typeof(A)], copy.Components.Select(c => c.GetType()));
        // The copy grew to three components while the prototype keeps its two, so they do not
        // share a list.
        Assert.Equal(2, template.Prototype.Components.Count);
    }

    [Fact]
    public void Name_tag_and_layer_are_kept_and_a_bad_layer_is_refused()
    {
        var go = new GameObject("thing") { Tag = "Hazard", Layer = 5 };
        Assert.True(go.CompareTag("Hazard"));
        Assert.Same(go, f.Engine.FindWithTag("Hazard"));
        // Layers run from 0 to 31, so 32 is the first value too high. The check must come before
        // the assignment, since the old layer 5 has to survive.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        Assert.Contains("0 to 31", ex.Message);
        Assert.Equal(5, go.Layer);
    }
}
