using System.Collections;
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
/// tree are pointed at the copies, collections are copied so instances never share them, and
/// event subscriptions are left behind.
/// </summary>
public static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject source, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var engine = source.Engine;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component copy)>();
        engine.SuspendAwake();
        try
        {
            var root = CopyTree(source, null, map, pairs, engine);
            if (parent != null) root.Transform.SetParent(parent, keepWorldPose: false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            foreach (var (_, copy) in pairs) Remap(copy, map);
            foreach (var (src, copy) in pairs) copy.OnCloned(src);
            return root;
        }
        finally
        {
            engine.ResumeAwake();
        }
    }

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
        foreach (var c in src.Components)
        {
            if (!c.Alive) continue;
            var cc = c.ShallowCopy();
            map[c] = cc;
            pairs.Add((c, cc));
            copy.Attach(cc);
        }
        foreach (var child in src.Transform.Children)
            CopyTree(child.GameObject, copy, map, pairs, engine);
        return copy;
    }

    static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldCache.GetOrAdd(copy.GetType(), FieldsOf))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            var replaced = Translate(value, f.FieldType, map);
            if (!ReferenceEquals(replaced, value)) f.SetValue(copy, replaced);
        }
    }

    static object? Translate(object value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Transform:
                return map.TryGetValue(value, out var m) ? m : value;
            case Delegate:
                return null;
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(Translate(e, e.GetType(), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list)!;
                for (int i = 0; i < copy.Count; i++)
                    if (copy[i] is SceneObject or Transform) copy[i] = Translate(copy[i]!, declared, map);
                return copy;
            }
            case IEnumerable when IsCopyableCollection(value.GetType()):
                return Activator.CreateInstance(value.GetType(), value);
            default:
                return value;
        }
    }

    static bool IsCopyableCollection(Type t)
    {
        if (!t.IsGenericType) return false;
        var g = t.GetGenericTypeDefinition();
        return g == typeof(Dictionary<,>) || g == typeof(HashSet<>) || g == typeof(Queue<>);
    }

    static FieldInfo[] FieldsOf(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) fields.Add(f);
        return fields.ToArray();
    }
}
