using System.Text.Json;

namespace ZooRanger.Game.Common;

/// <summary>
/// The player's zoo as it is kept between runs: the wallet, every pay zone's state, every cage's
/// level and the animals living in it, the coins waiting on the desk's stack, the guide's steps
/// done, the totals the player sees, and when the zoo was complete. What is on the field (wild animals, visitors, the ranger's
/// mount and chain) is not kept: the level brings its own.
/// </summary>
/// <remarks>
/// Read from JSON with every number checked; what only the level can check (a level past a cage's
/// top, more animals than a cage holds) is checked when the zoo is put back into a level. Pay zones
/// and cages are named by their place in the level (<c>Parent/Child</c>).
/// </remarks>
public sealed class SavedZoo
{
    /// <summary>The layout of the document this game writes; a save with a higher one comes from a newer game.</summary>
    public const int CurrentVersion = 1;
    /// <summary>More than any zoo holds: a larger number in a save is a damaged one.</summary>
    public const int MaxCount = 1_000_000_000;
    /// <summary>A save larger than this was not written by this game.</summary>
    public const int MaxBytes = 1 << 20;

    public int Version = CurrentVersion;
    public int Money;
    /// <summary>Cages open at the time of the save: what the loading screen tells a returning player.</summary>
    public int CagesOpen;
    public List<PayZoneState> PayZones = new();
    public List<CageState> Cages = new();
    /// <summary>Coins waiting on the desk's stack for the collection zone.</summary>
    public int StackedCoins;
    /// <summary>The guide's steps the player has done, by name.</summary>
    public List<string> GuideDone = new();
    public Totals Played;
    /// <summary>Seconds of play (over every run, as <see cref="Totals.Seconds"/>) at which the zoo was complete; null while it is not.</summary>
    public double? CompletedSeconds;

    public sealed record PayZoneState(string Id, bool Unlocked, int Paid);

    public sealed record CageState(string Id, int Level, IReadOnlyList<(string Species, int Count)> Animals)
    {
        public int AnimalCount => Animals.Sum(a => a.Count);
    }

    /// <summary>What the player has done with this zoo, over every run.</summary>
    public record struct Totals(double Seconds, int Caught, int Sales, int CoinsEarned);

    /// <summary>The animals of every cage by species, for reports and tests.</summary>
    public SortedDictionary<string, int> CagedBySpecies()
    {
        var by = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var cage in Cages)
            foreach (var (species, count) in cage.Animals)
                by[species] = by.GetValueOrDefault(species) + count;
        return by;
    }

    /// <summary>
    /// Reads a save. False with the problem (naming the field) when it is damaged; a save from a
    /// newer game is no damage but is not read either: <paramref name="newer"/> says so.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out SavedZoo? zoo, out string problem, out bool newer)
    {
        zoo = null;
        newer = false;
        problem = "";
        if (utf8.Length > MaxBytes) { problem = $"it is {utf8.Length} bytes, far more than a save of this game"; return false; }
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (utf8.StartsWith(bom)) utf8 = utf8[bom.Length..];
        JsonDocument document;
        try { document = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { problem = "it is not a JSON document: " + e.Message; return false; }
        using (document)
        {
            try
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("expected a JSON object");
                int version = Int(root, "version", 1, int.MaxValue);
                if (version > CurrentVersion)
                {
                    newer = true;
                    problem = $"it was written by a newer version of the game (save version {version}, this game reads {CurrentVersion})";
                    return false;
                }
                var z = new SavedZoo
                {
                    Version = version,
                    Money = Int(root, "money", 0, MaxCount),
                    CagesOpen = OptionalInt(root, "cagesOpen", 0, MaxCount),
                    StackedCoins = OptionalInt(root, "stackedCoins", 0, MaxCount),
                };
                foreach (var e in Array(root, "payZones"))
                    z.PayZones.Add(new PayZoneState(Id(e, "payZones"), Bool(e, "unlocked", "payZones"), Int(e, "paid", 0, MaxCount, "payZones")));
                foreach (var e in Array(root, "cages"))
                {
                    var animals = new List<(string, int)>();
                    if (e.TryGetProperty("animals", out var a))
                    {
                        if (a.ValueKind != JsonValueKind.Object) throw new FormatException("`cages[].animals` must be an object of species and counts");
                        foreach (var p in a.EnumerateObject())
                        {
                            if (p.Name.Length is 0 or > 64) throw new FormatException("`cages[].animals` has a species name of no or too many characters");
                            animals.Add((p.Name, Number(p.Value, $"cages[].animals.{p.Name}", 0, MaxCount)));
                        }
                    }
                    z.Cages.Add(new CageState(Id(e, "cages"), Int(e, "level", 0, 10_000, "cages"), animals));
                }
                if (root.TryGetProperty("guide", out var guide))
                {
                    if (guide.ValueKind != JsonValueKind.Array) throw new FormatException("`guide` must be a list of step names");
                    foreach (var s in guide.EnumerateArray())
                    {
                        if (s.ValueKind != JsonValueKind.String || s.GetString() is not { Length: > 0 and <= 32 } step)
                            throw new FormatException("`guide` must hold step names");
                        z.GuideDone.Add(step);
                    }
                }
                if (root.TryGetProperty("totals", out var t))
                {
                    if (t.ValueKind != JsonValueKind.Object) throw new FormatException("`totals` must be an object");
                    z.Played = new Totals(
                        OptionalDouble(t, "seconds", "totals.seconds"),
                        OptionalInt(t, "caught", 0, MaxCount, "totals."),
                        OptionalInt(t, "sales", 0, MaxCount, "totals."),
                        OptionalInt(t, "coinsEarned", 0, MaxCount, "totals."));
                }
                if (root.TryGetProperty("completedSeconds", out var done) && done.ValueKind != JsonValueKind.Null)
                    z.CompletedSeconds = OptionalDouble(root, "completedSeconds", "completedSeconds");
                zoo = z;
                return true;
            }
            catch (FormatException e)
            {
                problem = e.Message;
                return false;
            }
        }
    }

    static IEnumerable<JsonElement> Array(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var a)) return System.Array.Empty<JsonElement>();
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException($"`{name}` must be a list");
        foreach (var e in a.EnumerateArray())
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"`{name}` must be a list of objects");
        return a.EnumerateArray().ToList();
    }

    static string Id(JsonElement e, string list)
    {
        if (!e.TryGetProperty("id", out var v) || v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 and <= 256 } id)
            throw new FormatException($"`{list}[].id` must be the name of a place in the level");
        return id;
    }

    static bool Bool(JsonElement e, string name, string list)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new FormatException($"`{list}[].{name}` must be true or false");
        return v.GetBoolean();
    }

    static int Int(JsonElement e, string name, int min, int max, string? list = null)
    {
        string field = list == null ? name : $"{list}[].{name}";
        if (!e.TryGetProperty(name, out var v)) throw new FormatException($"`{field}` is missing");
        return Number(v, field, min, max);
    }

    static int OptionalInt(JsonElement e, string name, int min, int max, string prefix = "")
        => e.TryGetProperty(name, out var v) ? Number(v, prefix + name, min, max) : 0;

    static double OptionalDouble(JsonElement e, string name, string field)
    {
        if (!e.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < 0 || d > 1e9)
            throw new FormatException($"`{field}` must be a number of seconds from 0 up");
        return d;
    }

    static int Number(JsonElement v, string field, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            throw new FormatException($"`{field}` must be a whole number");
        if (n < min || n > max) throw new FormatException($"`{field}` is {n}, outside {min} to {max}");
        return n;
    }
}
