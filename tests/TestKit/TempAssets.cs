using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;

namespace ZooRanger.TestKit;

/// <summary>A throw-away assets folder with scenes/ and templates/, written file by file by a test.</summary>
public sealed class TempAssets : IDisposable
{
    readonly string top;
    /// <summary>The folder, named "assets" as the game's is, so messages name files as they name the shipped ones.</summary>
    public string Root { get; }
    public AssetLibrary Library { get; }

    public TempAssets()
    {
        top = Path.Combine(Path.GetTempPath(), "zoo-ranger-tests", Guid.NewGuid().ToString("N"));
        Root = Path.Combine(top, "assets");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        Library = new AssetLibrary(Root);
    }

    public TempAssets Scene(string name, string json) => Write(Path.Combine("scenes", name + ".json"), json);
    public TempAssets Template(string name, string json) => Write(Path.Combine("templates", name + ".json"), json);

    TempAssets Write(string relative, string json)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json.ReplaceLineEndings("\n"));
        return this;
    }

    /// <summary>A world that loads its scenes from this folder.</summary>
    public World NewWorld()
    {
        var world = new World();
        world.Scenes.Source = Library;
        return world;
    }

    public void Dispose()
    {
        try { Directory.Delete(top, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The game's own level data, as shipped in the repository's assets folder.</summary>
public static class GameAssets
{
    public static string Root => AssetLibrary.FindAssetsFolder(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("the repository's assets folder was not found above " + AppContext.BaseDirectory);

    public static AssetLibrary Library() => new(Root);
}

/// <summary>
/// Worlds that play the shipped level files, one game at a time as the game runs: a new one
/// disposes the one before, and the last goes with the kit.
/// </summary>
public sealed class ShippedGames : IDisposable
{
    World? current;

    /// <summary>A new world on the shipped level data, with the given settings (in memory when none).</summary>
    public World NewWorld(ZooRanger.Engine.Platform.ISettingsStore? settings = null)
    {
        current?.Dispose();
        current = new World { Settings = settings ?? new ZooRanger.Engine.Platform.MemorySettingsStore() };
        current.Scenes.Source = GameAssets.Library();
        return current;
    }

    public void Dispose() => current?.Dispose();
}
