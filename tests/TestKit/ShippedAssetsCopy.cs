using System.Text.RegularExpressions;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;

namespace ZooRanger.TestKit;

/// <summary>A throw-away copy of the shipped level files, to damage one file at a time and start the game on it.</summary>
public sealed class ShippedAssetsCopy : IDisposable
{
    readonly string top = Path.Combine(Path.GetTempPath(), "zoo-ranger-shipped-" + Guid.NewGuid().ToString("N"));

    /// <summary>The copy's assets folder (named "assets", as messages name files from its parent).</summary>
    public string Root { get; }

    public ShippedAssetsCopy()
    {
        // Level files name the game's behaviours, found among the loaded assemblies: the shipped
        // levels need the game's, which a test project that uses this copy references.
        System.Reflection.Assembly.Load("ZooRanger.Game");
        string shipped = GameAssets.Library().Root;
        Root = Path.Combine(top, "assets");
        foreach (var f in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Root, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>Replaces what <paramref name="pattern"/> matches in one file (scenes/X.json or templates/X.json); the pattern must match.</summary>
    public ShippedAssetsCopy Edit(string relative, string pattern, string replacement)
    {
        var path = PathOf(relative);
        var text = File.ReadAllText(path);
        if (!Regex.IsMatch(text, pattern)) throw new ArgumentException($"`{pattern}` is not in {relative}");
        File.WriteAllText(path, Regex.Replace(text, pattern, replacement));
        return this;
    }

    /// <summary>
    /// Starts the game as it starts for a player: the start-up check, the start-up scene, then
    /// frames in which the main level loads and plays. Returns the refusal, or null when it played.
    /// </summary>
    public LevelDataException? Start(int frames, out World world)
    {
        world = new World();
        world.Scenes.Source = new AssetLibrary(Root);
        try
        {
            world.Scenes.CheckScene("Startup");
            world.Scenes.LoadScene("Startup");
        }
        catch (LevelDataException e)
        {
            return e;
        }
        for (int i = 0; i < frames; i++) world.Advance(1 / 60f);
        return null;
    }

    public void Dispose()
    {
        try { Directory.Delete(top, recursive: true); } catch (IOException) { }
    }
}
