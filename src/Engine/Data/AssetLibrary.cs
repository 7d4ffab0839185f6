using System.Text.RegularExpressions;

namespace ZooRanger.Engine.Data;

/// <summary>
/// The level data on disk: scenes in <c>scenes/NAME.json</c> and templates in
/// <c>templates/NAME.json</c> under the assets folder. Template prototypes are built once per
/// world and copied on every use.
/// </summary>
public sealed partial class AssetLibrary : ISceneSource
{
    readonly Dictionary<string, JsonValue> parsed = new(StringComparer.Ordinal);
    readonly Dictionary<(World, string), SceneObject> prototypes = new();
    readonly HashSet<string> building = new(StringComparer.Ordinal);

    public string Root { get; }

    public AssetLibrary(string root)
    {
        Root = Path.GetFullPath(root);
    }

    /// <summary>The nearest folder named "assets" holding a "scenes" folder, from <paramref name="start"/> upward.</summary>
    public static string? FindAssetsFolder(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        return null;
    }

    // Names become file paths: only plain names (and sub-folders of plain names) are allowed.
    [GeneratedRegex(@"^[A-Za-z0-9_\- ]+(/[A-Za-z0-9_\- ]+)*$")]
    private static partial Regex SafeName();

    public static bool IsValidName(string name) => SafeName().IsMatch(name);

    public string ScenePath(string name) => Path.Combine(Root, "scenes", name + ".json");
    public string TemplatePath(string name) => Path.Combine(Root, "templates", name + ".json");

    public bool HasScene(string name) => IsValidName(name) && File.Exists(ScenePath(name));

    public IReadOnlyList<SceneObject> BuildScene(World world, string name)
    {
        if (!IsValidName(name)) throw new LevelDataException(name, "$", 0, $"`{name}` is not a scene name (letters, digits, '_', '-', ' ' and '/' between folders)");
        var path = ScenePath(name);
        var doc = Read(path, $"no scene named `{name}`");
        var roots = new LevelBuilder(world, this, Display(path)).BuildScene(doc);
        return roots;
    }

    /// <summary>The prototype of a template (never active; copy it with Instantiate), or null with the reason.</summary>
    public SceneObject? TryGetTemplate(World world, string name, out string? problem)
    {
        problem = null;
        if (!IsValidName(name)) { problem = $"`{name}` is not a template name"; return null; }
        if (prototypes.TryGetValue((world, name), out var proto)) return proto;
        var path = TemplatePath(name);
        if (!File.Exists(path))
        {
            problem = $"no template named `{name}` (looked for {Display(path)})";
            return null;
        }
        if (!building.Add(name)) { problem = $"template `{name}` contains itself"; return null; }
        try
        {
            var doc = Read(path, $"no template named `{name}`");
            proto = new LevelBuilder(world, this, Display(path)).BuildTemplate(doc);
            prototypes[(world, name)] = proto;
            return proto;
        }
        finally
        {
            building.Remove(name);
        }
    }

    public SceneObject GetTemplate(World world, string name)
        => TryGetTemplate(world, name, out var problem) ?? throw new LevelDataException(name, "$", 0, problem ?? $"no template named `{name}`");

    /// <summary>Forgets parsed files, so that edited files are read again on the next load.</summary>
    public void ClearCache()
    {
        parsed.Clear();
        prototypes.Clear();
    }

    JsonValue Read(string path, string missing)
    {
        if (parsed.TryGetValue(path, out var doc)) return doc;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (FileNotFoundException) { throw new LevelDataException(Display(path), "$", 0, missing); }
        catch (DirectoryNotFoundException) { throw new LevelDataException(Display(path), "$", 0, missing); }
        catch (IOException e) { throw new LevelDataException(Display(path), "$", 0, "cannot read the file: " + e.Message); }
        catch (UnauthorizedAccessException e) { throw new LevelDataException(Display(path), "$", 0, "cannot read the file: " + e.Message); }
        doc = JsonTree.Parse(Display(path), bytes);
        parsed[path] = doc;
        return doc;
    }

    string Display(string path)
    {
        var parent = Path.GetDirectoryName(Root) ?? Root;
        var rel = Path.GetRelativePath(parent, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : rel;
    }
}
