using System.Text.RegularExpressions;
using ZooRanger.Engine.Core;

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
    // What a template leaves for the scene that places it to complete; a prefab use must find nothing here.
    readonly Dictionary<(World, string), LevelDataException> incompleteTemplates = new();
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

    /// <summary>Longest scene or template name: it becomes part of a file path.</summary>
    public const int MaxNameLength = 200;

    public static bool IsValidName(string name) => name.Length <= MaxNameLength && SafeName().IsMatch(name);

    public string ScenePath(string name) => Path.Combine(Root, "scenes", name + ".json");
    public string TemplatePath(string name) => Path.Combine(Root, "templates", name + ".json");

    public bool HasScene(string name) => IsValidName(name) && File.Exists(ScenePath(name));

    public IReadOnlyList<SceneObject> BuildScene(World world, string name)
    {
        if (!IsValidName(name)) throw new LevelDataException(Quote.Shorten(name), "$", 0, $"`{Quote.Shorten(name)}` is not a scene name (up to {MaxNameLength} letters, digits, '_', '-', ' ' and '/' between folders)");
        var path = ScenePath(name);
        var doc = Read(path, $"no scene named `{Quote.Shorten(name)}`");
        var roots = new LevelBuilder(world, this, Display(path)).BuildScene(doc);
        return roots;
    }

    /// <summary>The prototype of a template (never active; copy it with Instantiate), or null with the reason.</summary>
    public SceneObject? TryGetTemplate(World world, string name, out string? problem) => TryGetTemplate(world, name, out problem, out _);

    /// <summary>
    /// The prototype of a template, or null with the reason; <paramref name="incomplete"/> tells
    /// what the template leaves open (a required reference) for a scene that places it to give.
    /// </summary>
    public SceneObject? TryGetTemplate(World world, string name, out string? problem, out LevelDataException? incomplete)
    {
        problem = null;
        incomplete = null;
        if (!IsValidName(name)) { problem = $"`{Quote.Shorten(name)}` is not a template name (up to {MaxNameLength} letters, digits, '_', '-', ' ' and '/' between folders)"; return null; }
        if (prototypes.TryGetValue((world, name), out var proto))
        {
            incompleteTemplates.TryGetValue((world, name), out incomplete);
            return proto;
        }
        var path = TemplatePath(name);
        if (!File.Exists(path))
        {
            problem = $"no template named `{Quote.Shorten(name)}` (looked for {Display(path)})";
            return null;
        }
        if (!building.Add(name)) { problem = $"template `{Quote.Shorten(name)}` contains itself"; return null; }
        try
        {
            var doc = Read(path, $"no template named `{Quote.Shorten(name)}`");
            proto = new LevelBuilder(world, this, Display(path)).BuildTemplate(doc, out incomplete);
            prototypes[(world, name)] = proto;
            if (incomplete != null) incompleteTemplates[(world, name)] = incomplete;
            return proto;
        }
        finally
        {
            building.Remove(name);
        }
    }

    public SceneObject GetTemplate(World world, string name)
        => TryGetTemplate(world, name, out var problem) ?? throw new LevelDataException(Quote.Shorten(name), "$", 0, problem ?? $"no template named `{Quote.Shorten(name)}`");

    /// <summary>Forgets parsed files, so that edited files are read again on the next load.</summary>
    public void ClearCache()
    {
        parsed.Clear();
        prototypes.Clear();
        incompleteTemplates.Clear();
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

    /// <summary>
    /// How messages name a file: from the assets folder's parent ("assets/scenes/Scene.json"), so
    /// that the name says where to look; the full path when the assets folder sits at the top of
    /// the file system (a relative name would lose its leading slash) or the file lies elsewhere.
    /// </summary>
    internal string Display(string path)
    {
        var parent = Path.GetDirectoryName(Root);
        if (string.IsNullOrEmpty(parent) || Path.GetPathRoot(parent) == parent) return path;
        var rel = Path.GetRelativePath(parent, path);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? path : rel;
    }
}
