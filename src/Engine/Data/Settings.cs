using System.Collections.Concurrent;
using System.Reflection;

namespace ZooRanger.Engine;

/// <summary>Marks a private field as a per-object setting that level files may give and copies carry.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }

/// <summary>Marks a public field as runtime state: level files cannot set it and copies start it afresh.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StateAttribute : Attribute { }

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

    public static FieldInfo? Find(Type type, string name)
    {
        var map = byName.GetOrAdd(type, static t => For(t).ToDictionary(f => f.Name, StringComparer.Ordinal));
        return map.TryGetValue(name, out var f) ? f : null;
    }
}
