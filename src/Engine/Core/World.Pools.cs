using System.Collections;
using System.Reflection;

namespace ZooRanger.Engine.Core;

public sealed partial class World
{
    /// <summary>The destroyed copies of one template (<see cref="PooledCopies"/>) waiting to be made into new ones.</summary>
    sealed class Pool
    {
        public readonly Stack<SceneObject> Kept;
        public readonly int Max;
        /// <summary>The template's settings, read once, in the order <see cref="RestoreSettings"/> walks them.</summary>
        public object?[]? TemplateValues;

        public Pool(int max)
        {
            Max = max;
            Kept = new Stack<SceneObject>(max);
        }
    }

    readonly Dictionary<SceneObject, Pool> pools = new(ReferenceEqualityComparer.Instance);
    // Roots of destroyed copies that may be kept, found while the destroyed are freed.
    readonly List<SceneObject> keepCandidates = new(16);

    /// <summary>Copies made from kept ones (<see cref="PooledCopies"/>) rather than built anew.</summary>
    public long ReusedCount { get; private set; }

    /// <summary>How many destroyed copies of <paramref name="template"/> wait to be reused.</summary>
    public int KeptCopies(SceneObject template) => pools.TryGetValue(template, out var p) ? p.Kept.Count : 0;

    /// <summary>A copy of <paramref name="original"/>: a kept one made new when there is one, else built.</summary>
    SceneObject MakeCopy(SceneObject original)
    {
        var marker = original.scene == null && !original.IsDestroyed ? original.GetComponent<PooledCopies>() : null;
        if (marker == null) return ObjectCloner.CloneTree(this, original);
        if (!pools.TryGetValue(original, out var pool)) pools[original] = pool = new Pool(Math.Max(0, marker.MaxKept));
        if (pool.Kept.Count > 0)
        {
            var copy = pool.Kept.Pop();
            Revive(original, copy, pool);
            ReusedCount++;
            return copy;
        }
        var made = ObjectCloner.CloneTree(this, original);
        made.GetComponent<PooledCopies>()!.template = original;
        return made;
    }

    // ---- keeping ----

    /// <summary>A destroyed root is kept if it is a copy of a pooled template; its descendants stay on it.</summary>
    bool IsKeepCandidate(SceneObject o) => MarkerOf(o) is { } m && m.template != null;

    /// <summary>The copy's marker, destroyed or not (a destroyed copy's components all are).</summary>
    static PooledCopies? MarkerOf(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is PooledCopies m) return m;
        return null;
    }

    /// <summary>Whether a destroyed object lies in a tree that may be kept whole (its parts stay attached).</summary>
    bool InKeptTree(SceneObject o)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.keepCandidate) return true;
        return false;
    }

    /// <summary>
    /// After the destroyed were freed: each copy that still has its template's shape, and whose
    /// parts can all be made fresh, goes to its template's pool; the others are freed after all.
    /// </summary>
    void KeepOrFreeCandidates()
    {
        for (int i = 0; i < keepCandidates.Count; i++)
        {
            var root = keepCandidates[i];
            root.keepCandidate = false;
            var template = MarkerOf(root)?.template;
            if (template != null && !template.IsDestroyed && pools.TryGetValue(template, out var pool)
                && pool.Kept.Count < pool.Max && SameShape(template, root) && CanMakeFresh(root))
            {
                pool.Kept.Push(root);
                continue;
            }
            FreeTree(root);
        }
        keepCandidates.Clear();
    }

    static void FreeTree(SceneObject o)
    {
        var children = o.Transform.children;
        for (int i = children.Count - 1; i >= 0; i--) FreeTree(children[i].SceneObject);
        o.Transform.DetachFromParentForDestruction();
    }

    /// <summary>The same tree of objects with the same kinds of component, in the same order.</summary>
    static bool SameShape(SceneObject template, SceneObject copy)
    {
        var tc = template.components;
        var cc = copy.components;
        int k = 0;
        for (int i = 0; i < tc.Count; i++)
        {
            if (tc[i].IsDestroyed) continue;
            if (k >= cc.Count || cc[k].GetType() != tc[i].GetType()) return false;
            k++;
        }
        if (k != cc.Count) return false;
        var tk = template.Transform.children;
        var ck = copy.Transform.children;
        int n = 0;
        for (int i = 0; i < tk.Count; i++)
        {
            if (tk[i].SceneObject.IsDestroyed) continue;
            if (n >= ck.Count || !SameShape(tk[i].SceneObject, ck[n].SceneObject)) return false;
            n++;
        }
        return n == ck.Count;
    }

    static bool CanMakeFresh(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var fresh = FreshState.For(comps[i].GetType());
            if (fresh == null || !fresh.CanRestore(comps[i])) return false;
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
            if (!CanMakeFresh(children[i].SceneObject)) return false;
        return true;
    }

    // ---- coming back ----

    /// <summary>
    /// Makes a kept copy a new one: alive again in a new generation, every part with the
    /// template's name, tag, switch, placement and settings, and its runtime state as constructed;
    /// not yet woken, so that placing it runs Awake, OnEnable and (then) Start as for a new copy.
    /// </summary>
    void Revive(SceneObject template, SceneObject copy, Pool pool)
    {
        var marker = MarkerOf(copy)!;
        if (marker.map == null)
        {
            // Read once per copy: which part of the copy stands for which part of the template.
            marker.map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            MapTree(template, copy, marker.map);
        }
        pool.TemplateValues ??= ReadSettings(template);
        int at = 0;
        ReviveNode(template, copy, pool.TemplateValues, ref at, marker.map);
    }

    static void MapTree(SceneObject t, SceneObject c, Dictionary<EngineObject, EngineObject> map)
    {
        map[t] = c;
        map[t.Transform] = c.Transform;
        int k = 0;
        foreach (var tc in t.components)
        {
            if (tc.IsDestroyed) continue;
            map[tc] = c.components[k++];
        }
        int n = 0;
        foreach (var child in t.Transform.children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            MapTree(child.SceneObject, c.Transform.children[n++].SceneObject, map);
        }
    }

    /// <summary>Every live component's settings of the template, boxed once, in tree order.</summary>
    static object?[] ReadSettings(SceneObject template)
    {
        var values = new List<object?>();
        void Walk(SceneObject o)
        {
            foreach (var c in o.components)
            {
                if (c.IsDestroyed) continue;
                foreach (var f in SettingsFields.For(c.GetType())) values.Add(f.GetValue(c));
            }
            foreach (var child in o.Transform.children)
                if (!child.SceneObject.IsDestroyed) Walk(child.SceneObject);
        }
        Walk(template);
        return values.ToArray();
    }

    void ReviveNode(SceneObject t, SceneObject c, object?[] values, ref int at, Dictionary<EngineObject, EngineObject> map)
    {
        c.Name = t.Name;
        c.Tag = t.Tag;
        c.activeSelf = t.activeSelf;
        c.activeInHierarchy = false;
        c.scene = null;
        c.IsDestroyed = false;
        c.Generation++;
        c.Transform.Generation++;
        c.Transform.LocalPosition = t.Transform.LocalPosition;
        c.Transform.LocalRotation = t.Transform.LocalRotation;
        c.Transform.LocalScale = t.Transform.LocalScale;

        int k = 0;
        foreach (var from in t.components)
        {
            if (from.IsDestroyed) continue;
            var to = c.components[k++];
            to.IsDestroyed = false;
            to.Generation++;
            to.Name = c.Name;
            FreshState.For(to.GetType())!.Restore(to);
            RestoreSettings(from, to, values, ref at, map);
            if (from is Behaviour b && to is Behaviour bc) bc.enabled = b.enabled;
        }
        int n = 0;
        foreach (var child in t.Transform.children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            ReviveNode(child.SceneObject, c.Transform.children[n++].SceneObject, values, ref at, map);
        }
    }

    /// <summary>
    /// The template's settings onto the copy, as a new copy gets them: references into the tree
    /// pointed at the copy's own parts, lists refilled in place, values set from their boxes.
    /// </summary>
    static void RestoreSettings(Component from, Component to, object?[] values, ref int at, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SettingsFields.For(from.GetType()))
        {
            var v = values[at++];
            switch (v)
            {
                case EngineObject e:
                    f.SetValue(to, map.TryGetValue(e, out var m) ? m : e);
                    break;
                case IList list when v is not Array && f.GetValue(to) is IList own && !ReferenceEquals(own, list) && own.GetType() == list.GetType():
                    own.Clear();
                    foreach (var item in list) own.Add(item is EngineObject ie && map.TryGetValue(ie, out var im) ? im : item);
                    break;
                case Array arr when f.GetValue(to) is Array ownArr && ownArr.Length == arr.Length && !ReferenceEquals(ownArr, arr)
                                    && arr.GetType().GetElementType()!.IsValueType:
                    Array.Copy(arr, ownArr, arr.Length);
                    break;
                case null:
                case string:
                case Mathematics.Curve:
                    f.SetValue(to, v);
                    break;
                default:
                    if (v.GetType().IsValueType) f.SetValue(to, v);
                    else f.SetValue(to, ObjectCloner.CopyValue(v, map));
                    break;
            }
        }
        if (from is ICopyHook hook) hook.CopyTo(to, e => map.TryGetValue(e, out var m) ? m : e);
    }
}
