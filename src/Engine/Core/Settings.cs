using System.Collections.Concurrent;
using System.Reflection;

namespace ZooRanger.Engine.Core;

/// <summary>Marks a private field as a per-object setting that level files may give and copies carry.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }

/// <summary>Marks a public field as runtime state: level files cannot set it and copies start it afresh.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StateAttribute : Attribute { }

/// <summary>
/// The values a numeric setting may take in a level file, both ends included; a file that gives
/// one outside them is refused with the place and the range. On a vector every part is checked, on
/// a list or an array every item. Settings that size memory or loops carry one, so that no file can
/// make the game allocate or loop without a bound; the bounds are generous for any level a designer
/// would make. Code may still set any value: the behaviours clamp what they must.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    public bool Contains(double value) => value >= Min && value <= Max;
}

/// <summary>
/// A reference a behaviour cannot work without. A level file is refused when, once the whole
/// object is built, the reference is still unset: a scene may complete what its template leaves
/// open, and a template used as a prefab must be complete by itself. References without the mark
/// are optional and tested for presence where they are used.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute { }

/// <summary>
/// A string setting that names a scene the component will go on to, in place of the scene that
/// holds it. The named scene must exist, and must be another scene: one that named itself would
/// load itself for ever. The start-up check (<see cref="SceneManager.CheckScene"/>) builds it, and
/// the scenes it names in turn, before the first frame.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneNameAttribute : Attribute { }

/// <summary>
/// A component kind that works only on an object whose scale, parents included, is positive on
/// every axis, from <see cref="Limits.MinBodyScale"/> to <see cref="Limits.Scale"/>: a moving body
/// of no size touches nothing, and a negative scale turns its colliders over its own position (a
/// walker's body below the ground). A level file that places one otherwise is refused, once the
/// object is whole.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class PositiveScaleAttribute : Attribute { }

/// <summary>The settings of a component kind: its public fields and its private fields marked as settings.</summary>
public static class SettingsFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();
    static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> byName = new();

    public static FieldInfo[] For(Type type) => cache.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        var seen = new HashSet<string>();
        // Most derived first; a derived field hides a base field of the same name.
        for (var k = t; k != null && k != typeof(object) && k != typeof(EngineObject); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;     // readonly fields and backing fields are not settings
                if (f.IsDefined(typeof(StateAttribute))) continue;
                bool setting = f.IsPublic || f.IsDefined(typeof(SettingAttribute));
                if (setting && seen.Add(f.Name)) result.Add(f);
            }
        }
        return result.ToArray();
    });

    static readonly ConcurrentDictionary<FieldInfo, ValueRangeAttribute?> ranges = new();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> required = new();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> sceneNames = new();

    /// <summary>The allowed values of a setting (or of a field of a settings record), or null when any value goes.</summary>
    public static ValueRangeAttribute? RangeOf(FieldInfo field) => ranges.GetOrAdd(field, static f => f.GetCustomAttribute<ValueRangeAttribute>());

    /// <summary>The settings of a kind marked <see cref="RequiredAttribute"/>.</summary>
    public static FieldInfo[] RequiredOf(Type type) => required.GetOrAdd(type, static t => For(t).Where(f => f.IsDefined(typeof(RequiredAttribute))).ToArray());

    static readonly ConcurrentDictionary<Type, bool> positiveScale = new();

    /// <summary>Whether a component kind carries <see cref="PositiveScaleAttribute"/>.</summary>
    public static bool NeedsPositiveScale(Type type) => positiveScale.GetOrAdd(type, static t => t.IsDefined(typeof(PositiveScaleAttribute), inherit: true));

    /// <summary>The string settings of a kind marked <see cref="SceneNameAttribute"/>.</summary>
    public static FieldInfo[] SceneNamesOf(Type type) => sceneNames.GetOrAdd(type, static t => For(t).Where(f => f.FieldType == typeof(string) && f.IsDefined(typeof(SceneNameAttribute))).ToArray());

    public static FieldInfo? Find(Type type, string name)
    {
        var map = byName.GetOrAdd(type, static t => For(t).ToDictionary(f => f.Name, StringComparer.Ordinal));
        return map.TryGetValue(name, out var f) ? f : null;
    }
}
