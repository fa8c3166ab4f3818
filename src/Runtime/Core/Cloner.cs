using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ridgeflip.Runtime;

/// <summary>Marks a plain settings class that a clone copies by value instead of sharing.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class CopiedByValueAttribute : Attribute;

/// <summary>
/// Deep copy of an object hierarchy: objects, transforms and components with all their fields.
/// </summary>
/// <remarks>
/// References to objects, transforms and components inside the original hierarchy are remapped to their
/// copies, also inside arrays, lists and <see cref="CopiedByValueAttribute"/> settings classes; references
/// to anything outside stay as they are. Arrays and lists are copied, so a clone never shares a
/// collection with its original. Fields marked <see cref="NotCopiedAttribute"/> start at their default.
/// </remarks>
internal static class Cloner
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Clone(Host host, SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(host, original.Transform, null, map);
        var pairs = new List<(Component Original, Component Copy)>();
        CopyComponents(original.Transform, map, pairs);
        foreach (var (orig, c) in pairs)
        {
            RemapFields(c, map);
        }
        foreach (var (orig, c) in pairs)
        {
            try
            {
                c.OnCloned(orig);
            }
            catch (Exception ex)
            {
                host.ReportException(c, nameof(Component.OnCloned), ex);
            }
        }
        return copy;
    }

    private static SceneObject CopyObjects(Host host, Transform source, Transform? parent, Dictionary<object, object> map)
    {
        var src = source.SceneObject;
        var obj = host.Objects.NewObjectForBuild(src.Name);
        obj.Tag = src.Tag;
        obj.Layer = src.Layer;
        obj.SetActiveSilently(src.ActiveSelf);
        map[src] = obj;
        map[source] = obj.Transform;
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }
        obj.Transform.LocalPosition = source.LocalPosition;
        obj.Transform.LocalRotation = source.LocalRotation;
        obj.Transform.LocalScale = source.LocalScale;
        foreach (var child in source.Children)
        {
            if (!child.SceneObject.IsDestroyed)
            {
                CopyObjects(host, child, obj.Transform, map);
            }
        }
        return obj;
    }

    private static void CopyComponents(Transform source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var target = (SceneObject)map[source.SceneObject];
        foreach (var c in source.SceneObject.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var copy = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            copy.IsDestroyed = false;
            copy.IsMarkedForDestroy = false;
            foreach (var f in ComponentDescription.Of(c.GetType()).Fields)
            {
                if (f.NotCopied)
                {
                    f.Field.SetValue(copy, f.Default);
                }
            }
            target.AttachComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in source.Children)
        {
            if (!child.SceneObject.IsDestroyed)
            {
                CopyComponents(child, map, pairs);
            }
        }
    }

    private static void RemapFields(object copy, Dictionary<object, object> map)
    {
        foreach (var cf in ComponentDescription.Of(copy.GetType()).Fields)
        {
            if (!cf.Remapped)
            {
                continue;
            }
            var f = cf.Field;
            var value = f.GetValue(copy);
            if (value is null)
            {
                continue;
            }
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value))
            {
                f.SetValue(copy, mapped);
            }
        }
    }

    private static object? Remap(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case EngineObject or Transform:
                return map.TryGetValue(value, out var m) ? m : value;
            case string or Delegate:
                return value;
            case Array array:
                {
                    var et = array.GetType().GetElementType()!;
                    var copy = (Array)array.Clone();
                    if (!et.IsValueType || NeedsRemap(et))
                    {
                        for (int i = 0; i < copy.Length; i++)
                        {
                            var v = copy.GetValue(i);
                            if (v is not null)
                            {
                                copy.SetValue(Remap(v, map), i);
                            }
                        }
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var v in list)
                    {
                        copy.Add(v is null ? null : Remap(v, map));
                    }
                    return copy;
                }
        }
        var type = value.GetType();
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) || type.GetGenericTypeDefinition() == typeof(HashSet<>)))
        {
            // State kept in a dictionary or set is the clone's own from the start.
            return Activator.CreateInstance(type, value);
        }
        if (NeedsRemap(type))
        {
            var copy = MemberwiseCloneMethod.Invoke(value, null)!;
            RemapFields(copy, map);
            return copy;
        }
        return value;
    }

    // Asked for every field value a clone copies (boxed vectors included), so the answer is kept per type:
    // reading a type's attributes is most of a clone's time otherwise. Hosts on other threads share it.
    private static readonly ConcurrentDictionary<Type, bool> CopiedByValue = new();

    private static bool NeedsRemap(Type t) => CopiedByValue.GetOrAdd(t, static t => t.IsDefined(typeof(CopiedByValueAttribute)));

    /// <summary>The copy of a component: same path below the root, same component index.</summary>
    public static Component FindCounterpart(SceneObject originalRoot, SceneObject copyRoot, SceneObject owner, int index)
    {
        var path = new Stack<int>();
        for (var t = owner.Transform; t != originalRoot.Transform; t = t.Parent!)
        {
            path.Push(IndexIn(t.Parent!, t));
        }
        var cur = copyRoot.Transform;
        while (path.Count > 0)
        {
            cur = cur.GetChild(path.Pop());
        }
        return cur.SceneObject.Components[index];
    }

    private static int IndexIn(Transform parent, Transform child)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i) == child)
            {
                return i;
            }
        }
        return -1;
    }
}
