using System.Text.RegularExpressions;

namespace ZooRanger.Desktop.Tests;

/// <summary>
/// The order of the house: each folder of the engine and of the game is a module whose namespace is
/// its folder's, and a module uses only the modules of the layers below its own. The uses are read
/// from the source as a reader sees them: the using lines and every name written out with its
/// namespace (in full, or from a parent namespace such as <c>Core.World</c>).
/// </summary>
public sealed partial class ModuleOrderTests
{
    /// <summary>The engine's layers, bottom first: a module may use the modules of the layers before its own, never one beside it.</summary>
    static readonly string[][] EngineLayers =
    [
        ["Mathematics", "Devices", "Platform"],
        ["Core"],
        ["Rendering", "Audio"],
        ["Physics", "Navigation", "Animation", "Effects", "UI"],
        ["Data"],
    ];

    /// <summary>The game's layers above the whole engine, bottom first.</summary>
    static readonly string[][] GameLayers =
    [
        ["Common"],
        ["Shell"],
        ["Animals", "Player", "Zoo", "Economy"],
        ["Guide", "Autoplay"],
        ["Saving"],
    ];

    /// <summary>
    /// The loop that remains in the level's own layer: the avatar rides and leads animals, animals
    /// go to cages, visitors buy them, the desk stacks coins and the economy raises cages. These uses
    /// between modules of that layer may stay; the list may only shrink (a use that is gone must
    /// leave it too), and a use not listed is a new back-reference.
    /// </summary>
    static readonly (string From, string To)[] GameLoop =
    [
        ("Animals", "Player"), ("Animals", "Zoo"), ("Animals", "Economy"),
        ("Player", "Animals"), ("Player", "Zoo"), ("Player", "Economy"),
        ("Zoo", "Animals"), ("Zoo", "Economy"),
        ("Economy", "Animals"), ("Economy", "Player"), ("Economy", "Zoo"),
    ];

    static readonly string Repository = FindRepository();

    static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ZooRanger.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string, string> Modules()
    {
        var data = new TheoryData<string, string>();
        foreach (var layer in EngineLayers) foreach (var m in layer) data.Add("Engine", m);
        foreach (var layer in GameLayers) foreach (var m in layer) data.Add("Game", m);
        return data;
    }

    /// <summary>What <paramref name="module"/> of <paramref name="project"/> may use: every module of a lower layer (the engine's all lie below the game's).</summary>
    static HashSet<string> Allowed(string project, string module)
    {
        var allowed = new HashSet<string>();
        var layers = project == "Engine" ? EngineLayers : GameLayers;
        if (project == "Game") foreach (var l in EngineLayers) foreach (var m in l) allowed.Add("Engine." + m);
        foreach (var layer in layers)
        {
            if (layer.Contains(module)) break;
            foreach (var m in layer) allowed.Add(project + "." + m);
        }
        if (project == "Game")
            foreach (var (from, to) in GameLoop)
                if (from == module) allowed.Add("Game." + to);
        return allowed;
    }

    [Theory]
    [MemberData(nameof(Modules))]
    public void A_module_uses_only_the_layers_below_it(string project, string module)
    {
        var allowed = Allowed(project, module);
        var wrong = new List<string>();
        foreach (var use in Uses(project, module))
            if (!allowed.Contains(use.Module)) wrong.Add($"{use.File}:{use.Line}: {project}.{module} uses {use.Module} ({use.Text})");
        Assert.True(wrong.Count == 0, "uses against the module order:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_remaining_loop_only_shrinks_every_listed_use_is_still_made()
    {
        var gone = GameLoop.Where(e => !Uses("Game", e.From).Any(u => u.Module == "Game." + e.To))
            .Select(e => $"{e.From} -> {e.To}").ToList();
        Assert.True(gone.Count == 0, "these uses are gone: take them off the loop's list: " + string.Join(", ", gone));
    }

    [Fact]
    public void Every_folder_is_a_module_of_the_table_and_every_file_is_in_its_folders_namespace()
    {
        var problems = new List<string>();
        foreach (var (project, layers) in new[] { ("Engine", EngineLayers), ("Game", GameLayers) })
        {
            var known = layers.SelectMany(l => l).ToHashSet();
            var root = Path.Combine(Repository, "src", project);
            foreach (var file in SourceFiles(root))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                var parts = relative.Split('/');
                if (parts.Length != 2) { problems.Add($"{relative}: every file lies in a module's folder, one level down"); continue; }
                if (!known.Contains(parts[0])) problems.Add($"{relative}: folder {parts[0]} is no module of the table");
                var ns = NamespaceLine().Match(File.ReadAllText(file));
                string want = $"ZooRanger.{project}.{parts[0]}";
                if (!ns.Success || ns.Groups[1].Value != want) problems.Add($"{relative}: namespace {(ns.Success ? ns.Groups[1].Value : "(none)")}, not {want}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void No_type_of_the_engine_or_the_game_sits_in_a_root_namespace_or_outside_the_modules()
    {
        var problems = new List<string>();
        foreach (var (assembly, project, layers) in new[]
        {
            (typeof(ZooRanger.Engine.Core.World).Assembly, "Engine", EngineLayers),
            (typeof(ZooRanger.Game.Common.PlayLog).Assembly, "Game", GameLayers),
        })
        {
            var namespaces = layers.SelectMany(l => l).Select(m => $"ZooRanger.{project}.{m}").ToHashSet();
            foreach (var type in assembly.GetTypes())
            {
                // What the compiler writes itself (regular expressions, attributes it needs) is not the house's.
                if (type.IsNested || type.Name.StartsWith('<') || type.Name == "<Module>") continue;
                if (type.Namespace is "Microsoft.CodeAnalysis" or "System.Runtime.CompilerServices" or "System.Text.RegularExpressions.Generated") continue;
                if (type.Namespace == null || !namespaces.Contains(type.Namespace)) problems.Add($"{type.FullName} is in {type.Namespace}, no module of {project}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // ---- reading the source ----

    sealed record Use(string File, int Line, string Module, string Text);

    static IEnumerable<string> SourceFiles(string root)
        => Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .OrderBy(f => f, StringComparer.Ordinal);

    /// <summary>Every use of another module made by the files of one module.</summary>
    static List<Use> Uses(string project, string module)
    {
        var uses = new List<Use>();
        var folder = Path.Combine(Repository, "src", project, module);
        if (!Directory.Exists(folder)) return uses;
        var moduleNames = ModuleNames();
        foreach (var file in SourceFiles(folder))
        {
            string code = Code(File.ReadAllText(file));
            string name = $"src/{project}/{module}/{Path.GetFileName(file)}";
            foreach (Match m in QualifiedName().Matches(code))
            {
                string used = m.Groups[1].Value + "." + m.Groups[2].Value;
                if (used != project + "." + module) uses.Add(new Use(name, LineOf(code, m.Index), used, m.Value.Trim()));
            }
            // A name written from a parent namespace (Core.World inside ZooRanger.Engine.Physics) needs no using line.
            foreach (Match m in PartlyQualifiedName().Matches(code))
            {
                string first = m.Groups[1].Value, type = m.Groups[2].Value;
                if (first == module || !moduleNames.TryGetValue((project, first), out var types) || !types.Contains(type)) continue;
                uses.Add(new Use(name, LineOf(code, m.Index), project + "." + first, m.Value));
            }
        }
        return uses;
    }

    /// <summary>The types each module declares, by (project, module).</summary>
    static Dictionary<(string, string), HashSet<string>> ModuleNames()
    {
        var names = new Dictionary<(string, string), HashSet<string>>();
        foreach (var (assembly, project) in new[] { (typeof(ZooRanger.Engine.Core.World).Assembly, "Engine"), (typeof(ZooRanger.Game.Common.PlayLog).Assembly, "Game") })
            foreach (var type in assembly.GetTypes())
            {
                if (type.Namespace?.Split('.') is not ["ZooRanger", _, var m]) continue;
                var key = (project, m);
                if (!names.TryGetValue(key, out var set)) names[key] = set = new HashSet<string>();
                set.Add(type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] : type.Name);
            }
        return names;
    }

    static int LineOf(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;

    /// <summary>The text as the compiler reads names in it: comments and the contents of strings and characters blanked, lines kept.</summary>
    static string Code(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '/')
            {
                while (i < text.Length && text[i] != '\n') i++;
                continue;
            }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '*')
            {
                int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? text.Length : end + 2;
                sb.Append(new string('\n', text.AsSpan(i, end - i).Count('\n')));
                i = end;
                continue;
            }
            if (c == '"' || c == '\'' || ((c == '@' || c == '$') && i + 1 < text.Length && (text[i + 1] == '"' || text[i + 1] == '@' || text[i + 1] == '$')))
            {
                int end = StringEnd(text, i);
                sb.Append('"').Append(new string('\n', text.AsSpan(i, end - i).Count('\n'))).Append('"');
                i = end;
                continue;
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>Where the literal that starts at <paramref name="start"/> ends (raw, verbatim, interpolated, plain or a character).</summary>
    static int StringEnd(string text, int start)
    {
        int i = start;
        bool verbatim = false;
        while (text[i] == '@' || text[i] == '$') { verbatim |= text[i] == '@'; i++; }
        char quote = text[i];
        if (quote == '"' && i + 2 < text.Length && text[i + 1] == '"' && text[i + 2] == '"')
        {
            int n = 0;
            while (i < text.Length && text[i] == '"') { n++; i++; }
            int close = text.IndexOf(new string('"', n), i, StringComparison.Ordinal);
            return close < 0 ? text.Length : close + n;
        }
        i++;
        while (i < text.Length)
        {
            char c = text[i];
            if (!verbatim && c == '\\') { i += 2; continue; }
            if (c == quote)
            {
                if (verbatim && i + 1 < text.Length && text[i + 1] == '"') { i += 2; continue; }
                return i + 1;
            }
            if (c == '\n' && !verbatim) return i;
            i++;
        }
        return text.Length;
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>A name in full (a using line, an alias, a qualified type): ZooRanger.Engine.Physics or ZooRanger.Game.Zoo.</summary>
    [GeneratedRegex(@"\bZooRanger\.(Engine|Game|Desktop)\.([A-Z]\w*)")]
    private static partial Regex QualifiedName();

    /// <summary>A module's name in front of a type's, not itself after a dot: Core.World, Zoo.Cage.</summary>
    [GeneratedRegex(@"(?<![\w.])([A-Z]\w*)\.([A-Z]\w*)")]
    private static partial Regex PartlyQualifiedName();
}
