using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Isleforge.Engine;

/// <summary>
/// Deep copies of a template object. Every object of the tree is copied with its name, own active flag, layer,
/// local placement and components. Component fields are copied by value; references to objects, transforms or
/// components inside the cloned tree are remapped to the clone's own (also inside arrays, lists and delegate
/// targets), references outside the tree are kept. Arrays and lists are copied so that a clone owns them; other
/// referenced data (materials, meshes, curves) is shared: a component that edits such data makes its own copy
/// in <see cref="Component.OnCloned"/> or on first use. An inactive template gives an inactive clone. The clone's
/// components are awoken in one hierarchy pass once the whole tree is built.
/// </summary>
public static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject template, Transform? parent, bool keepWorld) =>
        Clone(template, parent, keepWorld, null, out _);

    internal static SceneObject Clone(SceneObject template, Transform? parent, bool keepWorld, Component? want, out Component? wanted)
    {
        var runtime = template.Runtime;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var newComponents = new List<(Component clone, Component source)>();
        var scene = parent?.SceneObject.Scene ?? runtime.SceneForNewObjects;

        runtime.SuspendAwake++;
        SceneObject root;
        try
        {
            root = CopyTree(template, scene, parent, map, newComponents);
            if (parent == null || keepWorld)
            {
                // Same world placement as the template.
                root.Transform.Position = template.Transform.Position;
                root.Transform.Rotation = template.Transform.Rotation;
                if (parent == null) root.Transform.LocalScale = template.Transform.LossyScale;
            }
            foreach (var (clone, source) in newComponents) Remap(clone, map);
            foreach (var (clone, source) in newComponents) clone.CallOnCloned(source);
        }
        finally
        {
            runtime.SuspendAwake--;
        }
        runtime.RefreshActiveTree(root, fireHooks: false);
        runtime.AwakeTree(root);

        wanted = want != null && map.TryGetValue(want, out var w) ? (Component)w : null;
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Scene scene, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> comps)
    {
        var dst = new SceneObject(src.Name, scene, parent);
        dst._activeSelf = src._activeSelf;
        dst.Layer = src.Layer;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;

        foreach (var c in src.Components)
        {
            if (c._destroyed) continue;
            var copy = c.ShallowCopy();
            copy._awoken = false;
            copy._started = false;
            copy._enabledCalled = false;
            copy._destroyed = false;
            copy._destroyQueued = false;
            copy._updateSlot = copy._fixedSlot = copy._lateSlot = -1;
            map[c] = copy;
            comps.Add((copy, c));
            dst.Attach(copy);
        }
        foreach (var child in src.Transform.Children.ToArray())
            CopyTree(child.SceneObject, scene, dst.Transform, map, comps);
        return dst;
    }

    private static void Remap(Component clone, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(clone.GetType()))
        {
            object? value = f.GetValue(clone);
            if (value == null) continue;
            object? mapped = MapValue(value, map, f.FieldType);
            if (!ReferenceEquals(mapped, value)) f.SetValue(clone, mapped);
        }
    }

    private static object? MapValue(object value, Dictionary<object, object> map, Type declared)
    {
        switch (value)
        {
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Delegate d:
                return MapDelegate(d, map);
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null) copy.SetValue(MapElement(e, map), i);
                    }
                return copy;
            }
            case IList list when IsGenericList(value.GetType()):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e == null ? null : MapElement(e, map));
                return copy;
            }
            default:
                return value;
        }
    }

    private static object MapElement(object e, Dictionary<object, object> map) => e switch
    {
        SceneObject or Transform or Component => map.TryGetValue(e, out var m) ? m : e,
        Delegate d => MapDelegate(d, map),
        _ => e,
    };

    private static Delegate MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var list = d.GetInvocationList();
        bool changed = false;
        var result = new Delegate[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var one = list[i];
            if (one.Target != null && map.TryGetValue(one.Target, out var target))
            {
                result[i] = Delegate.CreateDelegate(one.GetType(), target, one.Method);
                changed = true;
            }
            else result[i] = one;
        }
        return changed ? Delegate.Combine(result)! : d;
    }

    private static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var cur = type; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType || f.FieldType.IsGenericType) fields.Add(f);
        return fields.ToArray();
    });
}
