using System.Collections;
using System.Reflection;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Core;

/// <summary>
/// Copies an object tree with every component's settings. References that point inside the
/// copied tree are pointed at the copies; references outside it are kept. Lists and arrays are
/// copied, never shared; runtime state starts at its construction defaults.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject CloneTree(World world, SceneObject original)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CloneNode(world, original, null, map, pairs);
        foreach (var (from, to) in pairs) CopySettings(from, to, map);
        return root;
    }

    static SceneObject CloneNode(World world, SceneObject src, Transform? parent,
        Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = world.CreateDetached(src.Name);
        dst.Tag = src.Tag;
        dst.activeSelf = src.activeSelf;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null) AttachDetached(dst.Transform, parent);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;

        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            world.Attach(dst, copy);            // detached: no hooks run yet
            if (c is Behaviour b && copy is Behaviour bc) bc.enabled = b.enabled;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.children)
            if (!child.SceneObject.IsDestroyed) CloneNode(world, child.SceneObject, dst.Transform, map, pairs);
        return dst;
    }

    /// <summary>Parents a detached object without the activity bookkeeping of a live re-parent.</summary>
    internal static void AttachDetached(Transform child, Transform parent) => child.SetParent(parent, false);

    static void CopySettings(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SettingsFields.For(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        if (from is ICopyHook hook) hook.CopyTo(to, e => map.TryGetValue(e, out var m) ? m : e);
    }

    internal static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject e: return map.TryGetValue(e, out var m) ? m : e;
            case CallbackList cl: return CopyCalls(cl, map);
            case Curve: return value;                  // immutable
            case Array { Length: 0 }: return value;    // nothing in it to copy, nothing to change
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // The copy has the room the original was given (a list sized ahead for what it will hold), not just its items.
                int room = Math.Max(list.Count, value.GetType().GetProperty("Capacity")?.GetValue(value) as int? ?? 0);
                var copy = (IList)Activator.CreateInstance(value.GetType(), room)!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType || type.IsPrimitive || type.IsEnum || value is Delegate) return value;
        if (IsPlainData(type))
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly) f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        return value;
    }

    // Apart from the value copy, whose every call would otherwise make the lambda's closure (24 bytes),
    // whichever case it takes: a kept copy's settings are restored through it.
    static CallbackList CopyCalls(CallbackList calls, Dictionary<EngineObject, EngineObject> map)
        => calls.CopyWith(e => map.TryGetValue(e, out var m) ? m : e);

    /// <summary>A plain record of settings (a class of the game's with public fields and a parameterless constructor).</summary>
    internal static bool IsPlainData(Type type) =>
        type.IsClass && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) != null && type.Namespace?.StartsWith("ZooRanger", StringComparison.Ordinal) == true;
}

/// <summary>A component kind whose copies need more than its settings copied (for example built lookup tables).</summary>
public interface ICopyHook
{
    void CopyTo(Component copy, Func<EngineObject, EngineObject> remap);
}
