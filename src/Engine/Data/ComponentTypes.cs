/*
 * Maps the component names that level files use to .NET types, and words a hint for a name that
 * matches nothing. Both public lookups first call `Index`, which scans the assemblies loaded since
 * the last call and adds their usable component types to one shared map, guarded by `gate`.
 * `Suggest` keeps no state: it ranks the candidates it is handed by edit distance.
 */
using System.Reflection;
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Data;

/// <summary>Component kinds by the names level files use: the class name, or the full name where two kinds share one.</summary>
public static class ComponentTypes
{
    static readonly object gate = new();
    static Dictionary<string, List<Type>>? byName;
    static readonly HashSet<Assembly> scanned = new();

    /// <summary>
    /// Null with a null `problem` means the name is unknown; null with a `problem` means several
    /// types share it.
    /// </summary>
    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        var map = Index();
        // `Index` returns the live map, which another thread's scan may be extending, so reading
        // it needs the lock again.
        lock (gate)
        {
            if (!map.TryGetValue(name, out var list)) return null;
            if (list.Count == 1) return list[0];
            problem = $"`{Quote.Shorten(name)}` names {list.Count} component kinds; write one of " + string.Join(", ", list.Select(t => $"`{t.FullName}`"));
            return null;
        }
    }

    public static IEnumerable<string> Names()
    {
        var map = Index();
        // The copy lets callers enumerate after the lock is released.
        lock (gate) return map.Keys.ToArray();
    }

    static Dictionary<string, List<Type>> Index()
    {
        lock (gate)
        {
            byName ??= new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            var engine = typeof(Component).Assembly;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                // Assemblies can load later, so each call looks again but scans only the new ones.
                if (scanned.Contains(asm)) continue;
                scanned.Add(asm);
                if (asm != engine && !asm.GetReferencedAssemblies().Any(a => a.Name == engine.GetName().Name)) continue;
                Type[] types;
                // When some types fail to load, the exception still carries the others, with nulls
                // in the gaps.
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition || t.GetConstructor(Type.EmptyTypes) == null) continue;
                    Add(t.Name, t);
                    if (t.FullName != null) Add(t.FullName, t);
                }
            }
            return byName;
        }
    }

    static void Add(string name, Type t)
    {
        if (!byName!.TryGetValue(name, out var list)) byName[name] = list = new List<Type>(1);
        // A type without a namespace has equal short and full names; adding it twice would make
        // `Find` call it ambiguous.
        if (!list.Contains(t)) list.Add(t);
    }
}

internal static class Suggest
{
    /// <summary>Names longer than this are no near miss of a known name: no suggestion is looked for.</summary>
    const int MaxLength = 64;

    /// <summary>"; did you mean `x`?" for the closest candidate, or "" when nothing is close.</summary>
    public static string DidYouMean(string given, IEnumerable<string> candidates)
    {
        if (given.Length > MaxLength) return "";
        string? best = null;
        // A 5-letter name allows 2 edits, a 12-letter one 4. Starting one above that makes the
        // strict comparison below reject anything further, and keeps the first of equals.
        int allowed = Math.Max(2, given.Length / 3);
        int bestDistance = allowed + 1;
        foreach (var c in candidates)
        {
            // The distance is at least the difference in length: such a candidate cannot be close.
            if (Math.Abs(c.Length - given.Length) > allowed) continue;
            int d = string.Equals(c, given, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(given, c);
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        return best != null ? $"; did you mean `{Quote.Shorten(best)}`?" : "";
    }

    /// <summary>
    /// Levenshtein distance ignoring case, holding two rows of the table: "Lihgt" to "Light" is 2,
    /// as a swap counts as two replacements.
    /// </summary>
    static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        // The swap leaves the last finished row in `prev`.
        return prev[b.Length];
    }
}
