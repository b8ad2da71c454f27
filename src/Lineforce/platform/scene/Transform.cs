using System.Numerics;

namespace Lineforce.Platform.Scene;

/// <summary>
/// Position, rotation and scale of an object, local to its parent. World values are derived on
/// demand from the parent chain; the trees are shallow, so this stays cheap and never goes stale.
/// </summary>
public sealed class Transform
{
    // Made with the first child: most objects of a copied tree are leaves and never need one.
    List<Transform>? children;
    Transform? parent;
    static readonly List<Transform> NoChildren = new(0);

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => ChildList;
    /// <summary>The same list, typed so a foreach over it does not box its enumerator (walked per copy and destroy);
    /// a leaf reads a shared empty one, only ever read.</summary>
    internal List<Transform> ChildList => children ?? NoChildren;
    public int ChildCount => children?.Count ?? 0;
    public Transform GetChild(int index) => ChildList[index];

    /// <summary>Room for this many children, made once (a template copy knows how many it will get).</summary>
    internal void ReserveChildren(int count)
    {
        if (count > 0) (children ??= new List<Transform>(count)).EnsureCapacity(count);
    }
    public Transform Root => parent == null ? this : parent.Root;

    public Vector3 Position
    {
        get => parent == null ? LocalPosition : parent.TransformPoint(LocalPosition);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent == null ? LocalRotation : Quaternion.Normalize(parent.Rotation * LocalRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    public Vector3 LossyScale => parent == null ? LocalScale : parent.LossyScale * LocalScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 s = LossyScale;
        Vector3 v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Moves this transform under <paramref name="newParent"/>, keeping its world pose unless told not to.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        if (!GameObject.Alive || newParent is { GameObject.Alive: false })
        {
            Log.Warn($"ignored moving '{GameObject.Name}' under '{newParent?.GameObject.Name}': one of them is destroyed");
            return;
        }
        if (newParent != null && (newParent.GameObject.IsPrototype != GameObject.IsPrototype || newParent.GameObject.Engine != GameObject.Engine))
            throw new InvalidOperationException(GameObject.IsPrototype || newParent.GameObject.IsPrototype
                ? $"'{GameObject.Name}' and '{newParent.GameObject.Name}' must both be in the scene or both in a template: build template parts with CreateChild"
                : $"'{GameObject.Name}' and '{newParent.GameObject.Name}' belong to different engines");
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;
        parent?.children!.Remove(this);
        parent = newParent;
        if (newParent != null) (newParent.children ??= new List<Transform>()).Add(this);
        if (keepWorldPose) { Position = pos; Rotation = rot; }
        GameObject.HierarchyActivityMayHaveChanged(wasActive);
    }

    /// <summary>Position among the parent's children (or 0 for a root).</summary>
    public int GetSiblingIndex() => parent?.children!.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings; out-of-range values clamp.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        var list = parent.children!;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    internal void DetachFromParentOnDestroy()
    {
        parent?.children!.Remove(this);
        parent = null;
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!.ChildList)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Finds a descendant at any depth by name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.GameObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent)
            if (p == other) return true;
        return false;
    }
}
