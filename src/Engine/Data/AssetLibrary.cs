using System.Text.RegularExpressions;
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Data;

/// <summary>
/// The level data on disk: scenes in <c>scenes/NAME.json</c> and templates in
/// <c>templates/NAME.json</c> under the assets folder. Each file is parsed once. A template placed
/// in a level file is built afresh where it is placed, so that templates within templates cost what
/// they build and no more; a template used as a prefab (a reference that the game copies while it
/// runs) is built once per world as its prototype.
/// </summary>
public sealed partial class AssetLibrary : ISceneSource
{
    readonly Dictionary<string, JsonValue> parsed = new(StringComparer.Ordinal);
    readonly Dictionary<(World, string), SceneObject> prototypes = new();
    // What a template leaves for the scene that places it to complete; a prefab use must find nothing here.
    readonly Dictionary<(World, string), LevelDataException> incompleteTemplates = new();
    readonly HashSet<string> building = new(StringComparer.Ordinal);

    /// <summary>
    /// Most objects one level build may make: a scene's own, those of every template it places
    /// (templates within templates multiply) and the prototypes of the prefabs it names. The
    /// shipped main level makes about 4,600; a build past the limit is refused with it.
    /// </summary>
    public const int MaxObjects = 200_000;

    /// <summary>
    /// Deepest nesting of one level build: an object within another counts a level, and so does a
    /// template placed within another file. The shipped level nests 8 deep; the bound keeps the
    /// build, which goes down the nesting as it reads, far from the end of the stack.
    /// </summary>
    public const int MaxNesting = 1_000;

    // The build under way: a scene, or a template asked for by itself; templates built within it count towards it.
    int buildDepth;
    int objectsBuilt;
    int deepestNesting;

    /// <summary>What the last build (or the one under way) made: its objects, and how deep it nested.</summary>
    internal (int Objects, int Nesting) LastBuild => (objectsBuilt, deepestNesting);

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

    /// <summary>Why <paramref name="name"/> names no scene that could be loaded, or null when it does: for a choice of scene from outside the level data.</summary>
    public string? SceneProblem(string name)
    {
        if (!IsValidName(name)) return $"`{Quote.Shorten(name)}` is not a scene name (up to {MaxNameLength} letters, digits, '_', '-', ' ' and '/' between folders)";
        var path = ScenePath(name);
        if (Directory.Exists(path)) return $"{Display(path)} is a folder, not a file";
        if (!File.Exists(path)) return $"no scene named `{Quote.Shorten(name)}` (looked for {Display(path)})";
        return null;
    }

    public IReadOnlyList<SceneObject> BuildScene(World world, string name)
    {
        if (!IsValidName(name)) throw new LevelDataException(Quote.Shorten(name), "$", 0, $"`{Quote.Shorten(name)}` is not a scene name (up to {MaxNameLength} letters, digits, '_', '-', ' ' and '/' between folders)");
        var path = ScenePath(name);
        BeginBuild();
        try
        {
            var doc = Read(path, $"no scene named `{Quote.Shorten(name)}`");
            return new LevelBuilder(world, this, Display(path), outermost: true, rootDepth: 0).BuildScene(doc, name);
        }
        finally { buildDepth--; }
    }

    void BeginBuild()
    {
        if (buildDepth++ == 0) objectsBuilt = deepestNesting = 0;
    }

    /// <summary>Counts one object of the build under way: false once the build passes <see cref="MaxObjects"/>.</summary>
    internal bool CountObject(int depth)
    {
        if (depth > deepestNesting) deepestNesting = depth;
        return ++objectsBuilt <= MaxObjects;
    }

    /// <summary>Why a template cannot be built here, or null; sets <paramref name="path"/> to its file.</summary>
    string? TemplateProblem(string name, out string path)
    {
        path = "";
        if (!IsValidName(name)) return $"`{Quote.Shorten(name)}` is not a template name (up to {MaxNameLength} letters, digits, '_', '-', ' ' and '/' between folders)";
        path = TemplatePath(name);
        if (!File.Exists(path) && !Directory.Exists(path)) return $"no template named `{Quote.Shorten(name)}` (looked for {Display(path)})";
        if (building.Contains(name)) return $"template `{Quote.Shorten(name)}` contains itself";
        return null;
    }

    /// <summary>
    /// A new copy of a template for a level file to place, built from the template's file (parsed
    /// once): detached, with its own settings given and what it leaves open for the placing file
    /// to give. Null with the reason when there is no such template.
    /// </summary>
    internal SceneObject? BuildTemplateCopy(World world, string name, int depth, out string? problem)
    {
        problem = TemplateProblem(name, out var path);
        if (problem != null) return null;
        return BuildFromFile(world, name, path, depth, checkComplete: false, out _);
    }

    /// <summary>Builds a template from its file, marked as being built meanwhile (so that a template placing itself is caught).</summary>
    SceneObject BuildFromFile(World world, string name, string path, int depth, bool checkComplete, out LevelDataException? incomplete)
    {
        BeginBuild();
        building.Add(name);
        try
        {
            var doc = Read(path, $"no template named `{Quote.Shorten(name)}`");
            return new LevelBuilder(world, this, Display(path), outermost: buildDepth == 1, depth).BuildTemplate(doc, checkComplete, out incomplete);
        }
        finally
        {
            building.Remove(name);
            buildDepth--;
        }
    }

    /// <summary>The prototype of a template (never active; copy it with Instantiate), or null with the reason.</summary>
    public SceneObject? TryGetTemplate(World world, string name, out string? problem) => TryGetTemplate(world, name, out problem, out _);

    /// <summary>
    /// The prototype of a template, or null with the reason; <paramref name="incomplete"/> tells
    /// what the template leaves open (a required reference) for a scene that places it to give.
    /// </summary>
    public SceneObject? TryGetTemplate(World world, string name, out string? problem, out LevelDataException? incomplete)
        => TryGetTemplate(world, name, 0, out problem, out incomplete);

    internal SceneObject? TryGetTemplate(World world, string name, int depth, out string? problem, out LevelDataException? incomplete)
    {
        problem = null;
        incomplete = null;
        if (IsValidName(name) && prototypes.TryGetValue((world, name), out var proto))
        {
            incompleteTemplates.TryGetValue((world, name), out incomplete);
            return proto;
        }
        problem = TemplateProblem(name, out var path);
        if (problem != null) return null;
        proto = BuildFromFile(world, name, path, depth, checkComplete: true, out incomplete);
        prototypes[(world, name)] = proto;
        if (incomplete != null) incompleteTemplates[(world, name)] = incomplete;
        return proto;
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
        try { bytes = ReadLevelFile(path, missing); }
        catch (FileNotFoundException) { throw new LevelDataException(Display(path), "$", 0, missing); }
        catch (DirectoryNotFoundException) { throw new LevelDataException(Display(path), "$", 0, missing); }
        catch (IOException e) { throw new LevelDataException(Display(path), "$", 0, "cannot read the file: " + e.Message); }
        catch (UnauthorizedAccessException e) { throw new LevelDataException(Display(path), "$", 0, "cannot read the file: " + e.Message); }
        doc = JsonTree.Parse(Display(path), bytes);
        parsed[path] = doc;
        return doc;
    }

    /// <summary>
    /// The bytes of a level file, at most <see cref="JsonTree.MaxFileBytes"/> of them. What a path
    /// leads to is looked at before it is opened, following links: a folder, or anything but a
    /// regular file (a named pipe would wait for a writer for ever; a device such as /dev/zero never
    /// ends), is refused. The runtime does not tell the kind of a file, but every such file has no
    /// length, and a level file of no length is refused anyway. The read itself stops past the
    /// limit too, should the file grow while it is read.
    /// </summary>
    byte[] ReadLevelFile(string path, string missing)
    {
        LevelDataException Refuse(string reason) => new(Display(path), "$", 1, reason);
        if (Directory.Exists(path)) throw Refuse("a folder, not a file: a level file is a JSON file");
        var info = new FileInfo(path);
        string? leadsTo = null;
        if (info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !target.Exists)
            {
                if (!File.Exists(path)) throw new LevelDataException(Display(path), "$", 0, missing + $" (a link to {Quote.Shorten(info.LinkTarget)}, which is not there)");
                throw Refuse($"not a regular file (a link to {Quote.Shorten(info.LinkTarget)}): a level file is a JSON file");
            }
            leadsTo = target.FullName;
            info = new FileInfo(leadsTo);
        }
        if (!info.Exists) throw new LevelDataException(Display(path), "$", 0, missing);
        string subject = leadsTo == null ? "the file" : $"a link to {Quote.Shorten(leadsTo)}, which";
        string limit = $"a level file may be at most {JsonTree.MaxFileBytes >> 20} MiB ({JsonTree.MaxFileBytes} bytes)";
        long length = info.Length;
        if (length == 0) throw Refuse($"{subject} is empty or not a regular file (a named pipe or a device): a level file is a JSON file");
        if (length > JsonTree.MaxFileBytes) throw Refuse($"{subject} has {length} bytes; {limit}");

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        var buffer = new byte[(int)length + 1];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > JsonTree.MaxFileBytes)
                    throw Refuse($"{subject} goes on past {JsonTree.MaxFileBytes >> 20} MiB; {limit}");
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, JsonTree.MaxFileBytes + 1L));
            }
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        if (filled != buffer.Length) Array.Resize(ref buffer, filled);
        return buffer;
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

/// <summary>A build that passed one of its limits; the file that began the build names the place.</summary>
internal sealed class BuildLimitException(string what, string limit) : Exception(what)
{
    /// <summary>The limit, as the message gives it.</summary>
    public string Limit { get; } = limit;

    public static BuildLimitException Objects()
        => new($"the level builds more than {AssetLibrary.MaxObjects} objects", $"a level may build at most {AssetLibrary.MaxObjects}");

    public static BuildLimitException Nesting()
        => new($"the level nests objects and templates more than {AssetLibrary.MaxNesting} deep", $"a level may nest them at most {AssetLibrary.MaxNesting} deep");
}
