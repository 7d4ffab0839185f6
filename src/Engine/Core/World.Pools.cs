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
        public SettingsPlan? Plan;

        public Pool(int max)
        {
            Max = max;
            Kept = new Stack<SceneObject>(max);
        }
    }

    readonly Dictionary<SceneObject, Pool> pools = new(ReferenceEqualityComparer.Instance);
    // Roots of destroyed copies that may be kept, found while the destroyed are freed.
    // Sized for a stack of coins taken at once.
    readonly List<SceneObject> keepCandidates = new(512);

    /// <summary>Copies made from kept ones (<see cref="PooledCopies"/>) rather than built anew.</summary>
    public long ReusedCount { get; private set; }

    /// <summary>How many destroyed copies of <paramref name="template"/> wait to be reused.</summary>
    public int KeptCopies(SceneObject template) => pools.TryGetValue(template, out var p) ? p.Kept.Count : 0;

    /// <summary>A copy of <paramref name="original"/>: a kept one made new when there is one, else built.</summary>
    SceneObject MakeCopy(SceneObject original)
    {
        var marker = original.scene == null && !original.IsDestroyed ? original.GetComponent<PooledCopies>() : null;
        if (marker == null) return ObjectCloner.CloneTree(this, original);
        if (!pools.TryGetValue(original, out var pool))
        {
            pools[original] = pool = new Pool(Math.Max(0, Math.Max(marker.MaxKept, marker.MadeAhead)));
            // How each part is made fresh is worked out now, with the first copy, not when the first copy is destroyed.
            CanMakeFresh(original);
            MakeAhead(original, pool, marker.MadeAhead);
        }
        if (pool.Kept.Count > 0)
        {
            var copy = pool.Kept.Pop();
            Revive(original, copy, pool);
            ReusedCount++;
            return copy;
        }
        var made = ObjectCloner.CloneTree(this, original);
        var mark = made.GetComponent<PooledCopies>()!;
        mark.template = original;
        Prepare(original, made, mark, pool);
        return made;
    }

    /// <summary>
    /// Reads what a copy's returns need of it (its parts in the template's order, and which of its
    /// parts stands for which of the template's) on the frame it is built, which builds a whole
    /// copy anyway, rather than on the frame it first comes back.
    /// </summary>
    static void Prepare(SceneObject template, SceneObject copy, PooledCopies mark, Pool pool)
    {
        mark.nodes = SettingsPlan.Nodes(copy);
        mark.map = null;
        MapOf(pool.Plan ??= SettingsPlan.Read(template), mark);
    }

    /// <summary>
    /// Builds copies into a new pool at once, with the template's first copy: the copies a level
    /// will have out at the same time (a stack of coins) are then made new from these in play.
    /// </summary>
    void MakeAhead(SceneObject template, Pool pool, int count)
    {
        for (int i = 0; i < count && pool.Kept.Count < pool.Max; i++)
        {
            var made = ObjectCloner.CloneTree(this, template);
            var mark = MarkerOf(made)!;
            mark.template = template;
            Prepare(template, made, mark, pool);
            MarkKept(made);
            pool.Kept.Push(made);
        }
    }

    /// <summary>A copy that waits in a pool is destroyed in every part, as one that was destroyed in play.</summary>
    static void MarkKept(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.components) c.IsDestroyed = true;
        foreach (var child in o.Transform.children) MarkKept(child.SceneObject);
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
        pool.Plan ??= SettingsPlan.Read(template);
        // Read once per copy, when it was made: its parts in the template's order, to point references
        // into the tree at. Read again only if the copy's parts are not those any more.
        if (marker.nodes == null || !SettingsPlan.SameNodes(copy, marker.nodes))
        {
            marker.nodes = SettingsPlan.Nodes(copy);
            marker.map = null;
        }
        int at = 0;
        ReviveNode(template, copy, pool.Plan, ref at, marker);
    }

    void ReviveNode(SceneObject t, SceneObject c, SettingsPlan plan, ref int at, PooledCopies marker)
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
            RestoreSettings(from, to, plan, ref at, marker);
            if (from is Behaviour b && to is Behaviour bc) bc.enabled = b.enabled;
        }
        int n = 0;
        foreach (var child in t.Transform.children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            ReviveNode(child.SceneObject, c.Transform.children[n++].SceneObject, plan, ref at, marker);
        }
    }

    /// <summary>
    /// The template's settings onto the copy, as a new copy gets them: references into the tree
    /// pointed at the copy's own parts, lists refilled in place, values set from their boxes.
    /// </summary>
    static void RestoreSettings(Component from, Component to, SettingsPlan plan, ref int at, PooledCopies marker)
    {
        foreach (var f in SettingsFields.For(from.GetType()))
        {
            int i = at++;
            var v = plan.Values[i];
            int code = plan.Codes[i];
            if (code >= 0) { f.SetValue(to, SettingsPlan.Resolve(marker.nodes!, code)); continue; }
            switch (v)
            {
                case EngineObject:
                case null:
                case string:
                case Mathematics.Curve:
                    f.SetValue(to, v);
                    break;
                case Array arr when f.GetValue(to) is Array ownArr && ownArr.Length == arr.Length && !ReferenceEquals(ownArr, arr)
                                    && arr.GetType().GetElementType()!.IsValueType:
                    Array.Copy(arr, ownArr, arr.Length);
                    break;
                case Array arr when f.GetValue(to) is Array ownArr && ownArr.Length == arr.Length && !ReferenceEquals(ownArr, arr)
                                    && ownArr.GetType() == arr.GetType() && typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()):
                {
                    // Parts and objects named in a list of them: pointed at the copy's own, in the copy's own array.
                    var parts = MapOf(plan, marker);
                    for (int j = 0; j < arr.Length; j++) ownArr.SetValue(ObjectCloner.CopyValue(arr.GetValue(j), parts), j);
                    break;
                }
                default:
                    if (v.GetType().IsValueType) { f.SetValue(to, v); break; }
                    // Lists, callback lists, records of settings: copied as a new copy gets them.
                    var map = MapOf(plan, marker);
                    if (v is IList list && v is not Array && f.GetValue(to) is IList own && !ReferenceEquals(own, list) && own.GetType() == list.GetType())
                    {
                        own.Clear();
                        for (int j = 0; j < list.Count; j++) own.Add(ObjectCloner.CopyValue(list[j], map));
                    }
                    else f.SetValue(to, ObjectCloner.CopyValue(v, map));
                    break;
            }
        }
        if (from is ICopyHook hook)
        {
            var map = MapOf(plan, marker);
            hook.CopyTo(to, e => map.TryGetValue(e, out var m) ? m : e);
        }
    }

    /// <summary>Template part to copy part, for the settings that need a full copy; made at most once per copy.</summary>
    static Dictionary<EngineObject, EngineObject> MapOf(SettingsPlan plan, PooledCopies marker)
    {
        if (marker.map != null) return marker.map;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        for (int n = 0; n < plan.TemplateNodes.Length; n++)
        {
            var t = plan.TemplateNodes[n];
            var c = marker.nodes![n];
            map[t] = c;
            map[t.Transform] = c.Transform;
            int k = 0;
            foreach (var tc in t.components)
            {
                if (tc.IsDestroyed) continue;
                map[tc] = c.components[k++];
            }
        }
        return marker.map = map;
    }
}

/// <summary>
/// A pooled template's settings, read once: each live component's setting values in tree order,
/// boxed, and for each value that names a part of the template, where that part sits in the tree,
/// so that a copy coming back points at its own part without a look-up table.
/// </summary>
internal sealed class SettingsPlan
{
    public required SceneObject[] TemplateNodes { get; init; }
    public required object?[] Values { get; init; }
    /// <summary>−1, or a part of the tree: node × 64 + (0 the object, 1 its transform, 2 + k its k-th live component).</summary>
    public required int[] Codes { get; init; }

    const int PerNode = 64;

    public static SceneObject[] Nodes(SceneObject root)
    {
        var list = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            list.Add(o);
            // A kept copy has its template's live shape: every part of it counts.
            foreach (var child in o.Transform.children) Walk(child.SceneObject);
        }
        Walk(root);
        return list.ToArray();
    }

    /// <summary>Whether <paramref name="nodes"/> are still <paramref name="root"/>'s parts, in the order <see cref="Nodes"/> gives them.</summary>
    public static bool SameNodes(SceneObject root, SceneObject[] nodes)
    {
        int at = 0;
        return Same(root, nodes, ref at) && at == nodes.Length;
    }

    static bool Same(SceneObject o, SceneObject[] nodes, ref int at)
    {
        if (at >= nodes.Length || !ReferenceEquals(nodes[at++], o)) return false;
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
            if (!Same(children[i].SceneObject, nodes, ref at)) return false;
        return true;
    }

    public static SettingsPlan Read(SceneObject template)
    {
        var nodes = LiveNodes(template);
        var where = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        for (int n = 0; n < nodes.Length; n++)
        {
            where[nodes[n]] = n * PerNode;
            where[nodes[n].Transform] = n * PerNode + 1;
            int k = 0;
            foreach (var c in nodes[n].components)
            {
                if (c.IsDestroyed) continue;
                if (k < PerNode - 2) where[c] = n * PerNode + 2 + k;
                k++;
            }
        }
        var values = new List<object?>();
        var codes = new List<int>();
        foreach (var o in nodes)
            foreach (var c in o.components)
            {
                if (c.IsDestroyed) continue;
                foreach (var f in SettingsFields.For(c.GetType()))
                {
                    var v = f.GetValue(c);
                    values.Add(v);
                    codes.Add(v is EngineObject e && where.TryGetValue(e, out int code) ? code : -1);
                }
            }
        return new SettingsPlan { TemplateNodes = nodes, Values = values.ToArray(), Codes = codes.ToArray() };
    }

    static SceneObject[] LiveNodes(SceneObject root)
    {
        var list = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            list.Add(o);
            foreach (var child in o.Transform.children)
                if (!child.SceneObject.IsDestroyed) Walk(child.SceneObject);
        }
        Walk(root);
        return list.ToArray();
    }

    public static EngineObject Resolve(SceneObject[] nodes, int code)
    {
        var o = nodes[code / PerNode];
        int part = code % PerNode;
        return part == 0 ? o : part == 1 ? o.Transform : o.components[part - 2];
    }
}
