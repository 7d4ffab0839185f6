/*
 * Supplies level data to tests, either from JSON that a test writes into its own uniquely named
 * temporary folder or from the shipped assets folder. Scene and Template write files and return
 * the same object, so calls chain up to Library, which opens the folder.
 */
using ZooRanger.Engine.Data;

namespace ZooRanger.Game.Tests;

/// <summary>A throw-away assets folder for level files written by a test.</summary>
public sealed class TempAssets : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "zoo-ranger-tests", Guid.NewGuid().ToString("N"));

    public TempAssets()
    {
        // Both folders must exist before Scene or Template runs, as File.WriteAllText does not
        // create them.
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
    }

    public TempAssets Scene(string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, "scenes", name + ".json"), json);
        return this;
    }

    public TempAssets Template(string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, "templates", name + ".json"), json);
        return this;
    }

    public AssetLibrary Library() => new(Root);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The game's own level data, as shipped in the repository's assets folder.</summary>
public static class GameAssets
{
    public static AssetLibrary Library()
    {
        // The search starts at the test binaries' folder, and a failed one throws here rather than
        // passing null on to the library.
        var root = AssetLibrary.FindAssetsFolder(AppContext.BaseDirectory)
                   ?? throw new InvalidOperationException("the repository's assets folder was not found above " + AppContext.BaseDirectory);
        return new AssetLibrary(root);
    }
}
