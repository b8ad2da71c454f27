using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Lineforce.Platform.Scene;

/// <summary>
/// A prototype object tree that never runs and is copied into the scene on demand.
/// Its components' public fields are the template's data and can be read off <see cref="Prototype"/>.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<GameObject> build, Engine? engine = null)
    {
        Prototype = new GameObject(name, engine ?? Engine.Current, prototype: true);
        build(Prototype);
    }

    public string Name => Prototype.Name;
    public GameObject Prototype { get; }

    public T? Get<T>() where T : class => Prototype.GetComponent<T>();

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(Prototype, position, rotation, parent);

    public GameObject Instantiate() => Instantiate(Prototype.Transform.LocalPosition, Prototype.Transform.LocalRotation);

    public override string ToString() => $"Template '{Name}'";
}

/// <summary>
/// Copies an object tree. Every component is copied field by field; references into the copied
/// tree (objects, transforms, components, also inside structs, arrays, lists, dictionaries, sets,
/// queues and stacks) are pointed at the copies; those collections are copied so instances never
/// share one (an empty array, which cannot change, is shared), and a collection held twice in the
/// tree stays one collection in the copy. Event subscriptions are left behind; a delegate field
/// bound to a component of the tree is bound to its copy, while a closure is kept as it is. Any
/// other object is shared with the source: override <see cref="Component.OnCloned"/> to copy it.
/// </summary>
public static class Cloner
{
    /// <summary>A field that may need work, and whether it backs an event.</summary>
    readonly record struct FieldPlan(FieldInfo Field, bool IsEvent);

    delegate object Copier(object source, Dictionary<object, object> map);

    // Reflection is done once per type; instantiation then only reads and writes the planned fields.
    static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();
    static readonly ConcurrentDictionary<Type, Copier?> Copiers = new();

    public static GameObject Clone(GameObject source, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // A template's copies go to the engine running now, so templates may outlive the engine that built them.
        var engine = parent?.GameObject.Engine ?? (source.IsPrototype && Engine.HasCurrent ? Engine.Current : source.Engine);
        var scratch = (spareScratch ??= new()).TryPop(out var kept) ? kept : new Scratch();
        var map = scratch.Map;
        var pairs = scratch.Pairs;
        engine.SuspendAwake();
        try
        {
            var root = CopyTree(source, null, map, pairs, engine);
            if (parent != null) root.Transform.SetParent(parent, keepWorldPose: false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            foreach (var (_, copy) in pairs) RemapFields(copy, PlanOf(copy.GetType()), map);
            foreach (var (src, copy) in pairs) copy.OnCloned(src);
            return root;
        }
        finally
        {
            // Awakes may copy templates of their own: this copy's scratch is handed back only after them.
            engine.ResumeAwake();
            map.Clear();
            pairs.Clear();
            spareScratch.Push(scratch);
        }
    }

    /// <summary>The bookkeeping of one copy, kept for the next so that a shot fired or an effect shown
    /// allocates only its own objects.</summary>
    sealed class Scratch
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component src, Component copy)> Pairs = new();
    }

    [ThreadStatic] static Stack<Scratch>? spareScratch;

    static GameObject CopyTree(GameObject src, GameObject? parentCopy, Dictionary<object, object> map,
        List<(Component, Component)> pairs, Engine engine)
    {
        var copy = parentCopy == null ? new GameObject(src.Name, engine, prototype: false) : parentCopy.CreateChild(src.Name);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        var t = copy.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) copy.SetActive(false);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        // Sized once, rather than grown through 4, 8, 16 as the copies are attached.
        copy.ReserveComponents(src.ComponentCount);
        t.ReserveChildren(src.Transform.ChildCount);
        for (int i = 0; i < src.ComponentCount; i++)
        {
            var c = src.ComponentAt(i);
            if (!c.Alive) continue;
            var cc = c.ShallowCopy();
            map[c] = cc;
            pairs.Add((c, cc));
            copy.Attach(cc);
        }
        foreach (var child in src.Transform.ChildList)
            CopyTree(child.GameObject, copy, map, pairs, engine);
        return copy;
    }

    /// <summary>Rewrites the planned fields of a component or of a boxed struct in place.</summary>
    static void RemapFields(object target, FieldPlan[] plan, Dictionary<object, object> map)
    {
        foreach (var (f, isEvent) in plan)
        {
            var value = f.GetValue(target);
            if (value == null) continue;
            if (isEvent) { f.SetValue(target, null); continue; }
            var replaced = Translate(value, map);
            if (!ReferenceEquals(replaced, value) || f.FieldType.IsValueType) f.SetValue(target, replaced);
        }
    }

    static object? Translate(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case SceneObject or Transform or string: return value; // outside the tree, or immutable
            case Delegate d: return Rebind(d, map);
            case Routine or DelayedCall: return null; // handles of the source's own timers
        }
        var copier = Copiers.GetOrAdd(value.GetType(), MakeCopier);
        return copier == null ? value : copier(value, map);
    }

    /// <summary>A delegate whose target is part of the tree calls the copy instead.</summary>
    static Delegate? Rebind(Delegate d, Dictionary<object, object> map)
    {
        // Most are single: no invocation list is made for them.
        if (d.HasSingleTarget)
            return d.Target != null && map.TryGetValue(d.Target, out var own) ? Delegate.CreateDelegate(d.GetType(), own, d.Method) : d;
        Delegate? result = null;
        bool changed = false;
        foreach (var part in d.GetInvocationList())
        {
            var one = part;
            if (part.Target != null && map.TryGetValue(part.Target, out var target))
            {
                one = Delegate.CreateDelegate(part.GetType(), target, part.Method);
                changed = true;
            }
            result = Delegate.Combine(result, one);
        }
        return changed ? result : d;
    }

    static Copier? MakeCopier(Type type)
    {
        if (type.IsValueType)
        {
            var plan = PlanOf(type);
            if (plan.Length == 0) return null;
            // A fresh box: the one passed in may be shared with the source through an object-typed field.
            return (box, map) =>
            {
                var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(box)!;
                RemapFields(copy, plan, map);
                return copy;
            };
        }
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            bool deep = NeedsWork(element) && type.GetArrayRank() == 1;
            return (source, map) =>
            {
                if (((Array)source).Length == 0) return source; // holds nothing, so nothing to keep apart
                var copy = (Array)((Array)source).Clone();
                map[source] = copy;
                if (deep)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(Translate(e, map), i);
                return copy;
            };
        }
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        string? name =
            def == typeof(List<>) ? nameof(CopyList) :
            def == typeof(Dictionary<,>) ? nameof(CopyDictionary) :
            def == typeof(HashSet<>) ? nameof(CopySet) :
            def == typeof(Queue<>) ? nameof(CopyQueue) :
            def == typeof(Stack<>) ? nameof(CopyStack) : null;
        if (name == null) return null;
        var args = type.GetGenericArguments();
        var method = typeof(Cloner).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args);
        var copy = method.CreateDelegate<Func<object, Dictionary<object, object>, bool, object>>();
        bool deepItems = args.Any(NeedsWork);
        return (source, map) => copy(source, map, deepItems);
    }

    static T Item<T>(T item, bool deep, Dictionary<object, object> map) =>
        deep && item is not null ? (T)Translate(item, map)! : item;

    static object CopyList<T>(object source, Dictionary<object, object> map, bool deep)
    {
        var src = (List<T>)source;
        var copy = deep ? new List<T>(src.Count) : new List<T>(src);
        map[source] = copy;
        if (deep) foreach (var x in src) copy.Add(Item(x, deep, map));
        return copy;
    }

    static object CopyDictionary<TKey, TValue>(object source, Dictionary<object, object> map, bool deep) where TKey : notnull
    {
        var src = (Dictionary<TKey, TValue>)source;
        var copy = new Dictionary<TKey, TValue>(src.Count, src.Comparer);
        map[source] = copy;
        foreach (var (k, v) in src) copy.Add(Item(k, deep, map), Item(v, deep, map));
        return copy;
    }

    static object CopySet<T>(object source, Dictionary<object, object> map, bool deep)
    {
        var src = (HashSet<T>)source;
        var copy = new HashSet<T>(src.Comparer);
        map[source] = copy;
        foreach (var x in src) copy.Add(Item(x, deep, map));
        return copy;
    }

    static object CopyQueue<T>(object source, Dictionary<object, object> map, bool deep)
    {
        var src = (Queue<T>)source;
        var copy = new Queue<T>(src.Count);
        map[source] = copy;
        foreach (var x in src) copy.Enqueue(Item(x, deep, map));
        return copy;
    }

    static object CopyStack<T>(object source, Dictionary<object, object> map, bool deep)
    {
        var src = (Stack<T>)source;
        var items = src.ToArray(); // top first
        var copy = new Stack<T>(items.Length);
        map[source] = copy;
        for (int i = items.Length - 1; i >= 0; i--) copy.Push(Item(items[i], deep, map));
        return copy;
    }

    /// <summary>False for types that can hold nothing to re-point or copy.</summary>
    static bool NeedsWork(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        return !t.IsValueType || PlanOf(t).Length > 0;
    }

    static FieldPlan[] PlanOf(Type type) => Plans.GetOrAdd(type, static type =>
    {
        var plan = new List<FieldPlan>();
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Component's own fields are engine state, reset by the shallow copy.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(Declared))
            {
                if (type.IsValueType && f.FieldType == type) continue; // guards the recursion below against a malformed struct
                if (!NeedsWork(f.FieldType)) continue;
                bool isEvent = typeof(Delegate).IsAssignableFrom(f.FieldType) && t.GetEvent(f.Name, Declared) != null;
                plan.Add(new FieldPlan(f, isEvent));
            }
        return plan.ToArray();
    });
}
