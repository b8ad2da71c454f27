using System.Reflection;

namespace Lineforce.Platform.Scene;

/// <summary>
/// A thing in the scene: a name, tag, layer, activity flag, transform and components.
/// Objects made with <c>new</c> live in the current engine's scene; objects made inside a
/// <see cref="Template"/> are prototypes that never run and are only copied.
/// </summary>
public sealed class GameObject : SceneObject
{
    public const string Untagged = "Untagged";

    // The components in an array of their own rather than a list: one object fewer for each of the many objects
    // a template copy makes. Read by index inside the engine; others get a live view, made when first asked for.
    Component[] components = [];
    int componentCount;
    ComponentView? view;
    bool activeSelf = true;

    /// <summary>Creates a live root object in the current engine's scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Engine.Current, prototype: false) { }

    internal GameObject(string name, Engine engine, bool prototype)
    {
        Name = name;
        Engine = engine;
        IsPrototype = prototype;
        Transform = new Transform(this);
        if (!prototype) engine.Register(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
    }
    int layer;

    public Transform Transform { get; }
    public Engine Engine { get; }
    public bool IsPrototype { get; }
    public IReadOnlyList<Component> Components => view ??= new ComponentView(this);
    internal int ComponentCount => componentCount;
    internal Component ComponentAt(int index) => components[index];

    /// <summary>Room for this many more components, made once (a template copy knows how many it will get).</summary>
    internal void ReserveComponents(int more)
    {
        if (componentCount + more > components.Length) Array.Resize(ref components, componentCount + more);
    }

    /// <summary>The components as a live read-only list, for code outside the engine.</summary>
    sealed class ComponentView(GameObject owner) : IReadOnlyList<Component>
    {
        public int Count => owner.componentCount;
        public Component this[int index] => (uint)index < (uint)owner.componentCount ? owner.components[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<Component> GetEnumerator()
        {
            for (int i = 0; i < owner.componentCount; i++) yield return owner.components[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Set when the object should survive scene loads (a root object only).</summary>
    public bool KeptAcrossLoads { get; internal set; }
    /// <summary>Set while the object's tree goes away, so that its parts do not rebuild what goes with them.</summary>
    internal bool Destroying;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            // A loop up the parents: asked for every object on many walks of the scene.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Creates a child object in the same world (live or prototype) as this one.</summary>
    public GameObject CreateChild(string name)
    {
        var child = new GameObject(name, Engine, IsPrototype);
        if (!Alive)
        {
            // A missing parent gets no children: the child is born missing too.
            Engine.DestroyNow(child);
            return child;
        }
        child.Transform.SetParent(Transform, keepWorldPose: false);
        return child;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        HierarchyActivityMayHaveChanged(was);
    }

    internal void HierarchyActivityMayHaveChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now != wasActive && !IsPrototype && Alive) ActivityChanged(now);
    }

    void ActivityChanged(bool nowActive)
    {
        // Index loops over the parts present now (toggling must not allocate); parts added by a
        // callback are handled as they are added.
        int count = componentCount;
        for (int i = 0; i < count && i < componentCount; i++)
        {
            var c = components[i];
            // Inside a build only components that have not woken wait for its end; the rest hear at once.
            if (Engine.AwakeSuspended && !c.AwakeCalled) { if (nowActive) Engine.QueueAwake(c); }
            else c.ObjectActivityChanged(nowActive);
        }
        var children = Transform.Children;
        count = children.Count;
        for (int i = 0; i < count && i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.activeSelf && child.Alive) child.ActivityChanged(nowActive);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.GameObject = this;
        if (!Alive)
        {
            // A destroyed object takes no new parts: the component is born missing.
            c.Alive = false;
            return;
        }
        if (componentCount == components.Length) Array.Resize(ref components, Math.Max(4, componentCount * 2));
        components[componentCount++] = c;
        if (!IsPrototype) Engine.ComponentAdded(c);
    }

    internal void Detach(Component c)
    {
        int i = Array.IndexOf(components, c, 0, componentCount);
        if (i < 0) return;
        componentCount--;
        Array.Copy(components, i + 1, components, i, componentCount - i);
        components[componentCount] = null!;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < componentCount; i++)
            if (components[i] is T t && components[i].Alive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < componentCount; i++)
            if (components[i] is T t && components[i].Alive) results.Add(t);
    }

    /// <summary>This object first, then its descendants depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls the parameterless method of that name on every live component that has one.</summary>
    public void SendMessage(string methodName)
    {
        if (IsPrototype) return; // template parts never run
        foreach (var c in components.AsSpan(0, componentCount).ToArray())
        {
            if (!c.Alive) continue;
            var m = MessageCache.Find(c.GetType(), methodName);
            if (m != null) Engine.Guard(c, () => m.Invoke(c, null));
        }
    }

    public override string ToString() => $"GameObject '{Name}'";

    static class MessageCache
    {
        static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

        public static MethodInfo? Find(Type type, string name)
        {
            lock (Cache)
            {
                if (!Cache.TryGetValue((type, name), out var m))
                {
                    m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                    Cache[(type, name)] = m;
                }
                return m;
            }
        }
    }
}
