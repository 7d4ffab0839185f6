using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace ZooRanger.Engine.Core;

/// <summary>
/// On a template's root: copies of the template that are destroyed are kept by the world and made
/// into the next copies, instead of being built anew (coins, flying coins, a visitor's emoji). A
/// kept copy is destroyed like any other: absent in every presence test, no hooks, its routines
/// stopped. When it comes back it is a new copy in every way the game can see: the template's
/// settings, runtime state as the components' constructors leave it, and Awake, OnEnable and Start
/// again. A reference that outlives the copy it names sees the same object come back, though: keep
/// such a reference as an <see cref="ObjectRef{T}"/>, whose presence test knows the copy it was made for.
/// </summary>
public sealed class PooledCopies : Component
{
    /// <summary>Destroyed copies kept for reuse at most; more are freed.</summary>
    [ValueRange(0, 4096)] public int MaxKept = 128;
    /// <summary>Copies built with the first one, ready to be taken: as many as the level has out at once at its busiest.</summary>
    [ValueRange(0, 4096)] public int MadeAhead;

    /// <summary>The template this object is a copy of, set when it was made from one; null on the template itself.</summary>
    [KeptAcrossCopies] internal SceneObject? template;
    /// <summary>This copy's parts in the template's order, read at its first return.</summary>
    [KeptAcrossCopies] internal SceneObject[]? nodes;
    /// <summary>Which part of this copy stands for which part of the template, for the few settings that need it.</summary>
    [KeptAcrossCopies] internal Dictionary<EngineObject, EngineObject>? map;
}

/// <summary>
/// An engine field that a kept copy brings into its next life as it is: its kind's hooks, its
/// empty routine list and pass places, caches that the front end checks against what they were made from.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptAcrossCopiesAttribute : Attribute { }

/// <summary>
/// A reference that knows which life of an object it was made for: a copy that was destroyed and
/// came back as a new copy (<see cref="PooledCopies"/>) is absent to it, as a freed one would be.
/// </summary>
public readonly struct ObjectRef<T> : IEquatable<ObjectRef<T>> where T : EngineObject
{
    readonly T? target;
    readonly int generation;

    public ObjectRef(T? target)
    {
        this.target = target;
        generation = target?.Generation ?? 0;
    }

    /// <summary>Present, and the same life of it as when the reference was taken.</summary>
    public bool IsPresent => target.IsPresent() && target.Generation == generation;

    /// <summary>The object while <see cref="IsPresent"/>, else null.</summary>
    public T? Target => IsPresent ? target : null;

    public static implicit operator ObjectRef<T>(T? target) => new(target);

    /// <summary>The same object in the same life (a list of references is searched with this, allocating nothing).</summary>
    public bool Equals(ObjectRef<T> other) => ReferenceEquals(target, other.target) && generation == other.generation;
    public override bool Equals(object? obj) => obj is ObjectRef<T> other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(target, generation);
}

/// <summary>Searches of a list of references by the object they point at, in its present life; they allocate nothing.</summary>
public static class ObjectRefs
{
    /// <summary>Where the list holds <paramref name="target"/> in its present life, or −1 (always −1 for an absent one).</summary>
    public static int IndexOfPresent<T>(this List<ObjectRef<T>> list, T? target) where T : EngineObject
    {
        if (!target.IsPresent()) return -1;
        var wanted = new ObjectRef<T>(target);
        for (int i = 0; i < list.Count; i++)
            if (list[i].Equals(wanted)) return i;
        return -1;
    }

    public static bool HoldsPresent<T>(this List<ObjectRef<T>> list, T? target) where T : EngineObject => list.IndexOfPresent(target) >= 0;

    /// <summary>Drops the references whose object is gone (destroyed, or come back as another copy).</summary>
    public static void RemoveAbsent<T>(this List<ObjectRef<T>> list) where T : EngineObject
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (!list[i].IsPresent) list.RemoveAt(i);
    }
}

/// <summary>
/// How a kind of component is brought back to the state its constructor leaves it in: the value of
/// every field that is not a setting, taken from one untouched instance. Kinds whose runtime state
/// cannot be restored without allocating or guessing (a delegate or an object made by the
/// constructor) are not kept: their copies are freed as usual.
/// </summary>
internal sealed class FreshState
{
    static readonly ConcurrentDictionary<Type, FreshState?> cache = new();

    enum Way : byte { Value, Clear, CopyArray }

    readonly FieldInfo[] fields;
    readonly object?[] values;
    readonly Way[] ways;

    FreshState(FieldInfo[] fields, object?[] values, Way[] ways)
    {
        this.fields = fields;
        this.values = values;
        this.ways = ways;
    }

    /// <summary>The plan for a kind, or null when its copies cannot be kept.</summary>
    public static FreshState? For(Type type) => cache.GetOrAdd(type, Make);

    static FreshState? Make(Type type)
    {
        object pristine;
        try { pristine = Activator.CreateInstance(type)!; }
        catch (Exception) { return null; }
        var settings = new HashSet<FieldInfo>(SettingsFields.For(type));
        var fields = new List<FieldInfo>();
        var values = new List<object?>();
        var ways = new List<Way>();
        for (var k = type; k != null && k != typeof(Component) && k != typeof(EngineObject); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || settings.Contains(f) || Kept(f)) continue;
                var v = f.GetValue(pristine);
                var ft = f.FieldType;
                if (v == null || v is string || ft.IsValueType || v is Mathematics.Curve)
                {
                    if (f.IsInitOnly && !ft.IsValueType && v != null) continue;   // the same immutable value for every instance
                    fields.Add(f); values.Add(v); ways.Add(Way.Value);
                }
                else if (v is Array a && !ft.IsValueType)
                {
                    fields.Add(f); values.Add(a); ways.Add(Way.CopyArray);
                }
                else if (v is IList or IDictionary)
                {
                    fields.Add(f); values.Add(v); ways.Add(Way.Clear);
                }
                else return null;       // a delegate or an object of its own: no way to make it fresh without a new one
            }
        }
        return new FreshState(fields.ToArray(), values.ToArray(), ways.ToArray());
    }

    static bool Kept(FieldInfo f) => f.IsDefined(typeof(KeptAcrossCopiesAttribute));

    /// <summary>Whether the object's own collections are there to be cleared (a field set to null in play cannot be refilled).</summary>
    public bool CanRestore(object target)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            if (ways[i] == Way.Value) continue;
            var own = fields[i].GetValue(target);
            if (own == null || own.GetType() != values[i]!.GetType()) return false;
            if (ways[i] == Way.CopyArray && ((Array)own).Length != ((Array)values[i]!).Length) return false;
        }
        return true;
    }

    public void Restore(object target)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            switch (ways[i])
            {
                case Way.Value:
                    f.SetValue(target, values[i]);
                    break;
                case Way.CopyArray:
                {
                    var pristine = (Array)values[i]!;
                    Array.Copy(pristine, (Array)f.GetValue(target)!, pristine.Length);
                    break;
                }
                default:
                {
                    // By index, and not at all for an empty one (the usual case): no enumerator to box.
                    var own = f.GetValue(target)!;
                    if (own is IList list)
                    {
                        list.Clear();
                        var pristine = (IList)values[i]!;
                        for (int j = 0; j < pristine.Count; j++) list.Add(pristine[j]);
                    }
                    else
                    {
                        var map = (IDictionary)own;
                        map.Clear();
                        var pristine = (IDictionary)values[i]!;
                        if (pristine.Count > 0)
                            foreach (DictionaryEntry e in pristine) map.Add(e.Key, e.Value);
                    }
                    break;
                }
            }
        }
    }
}
