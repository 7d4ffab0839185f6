using System.Runtime.InteropServices;
using ZooRanger.Engine.Data;
using ZooRanger.TestKit;

namespace ZooRanger.Engine.Tests.Data;

/// <summary>
/// Level data that a hostile hand put together: files that never end or wait for a writer, and
/// templates that multiply or nest without end. Each is refused, with the file and the place,
/// before it costs more than a level would.
/// </summary>
public class HostileFileTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>The scene "Yard", which places the template "Part" and names it as a prefab, as the level's files do.</summary>
    const string Yard = """
        { "objects": [
            { "name": "Post", "template": "Part" },
            { "name": "Spawner", "components": [ { "type": "LevelMover", "Prefab": { "template": "Loot" } } ] } ] }
        """;

    static void MakeHostile(string path, string kind)
    {
        File.Delete(path);
        switch (kind)
        {
            case "fifo":
                Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8)));
                break;
            default:
                File.CreateSymbolicLink(path, kind);
                break;
        }
    }

    [Theory]
    [InlineData("scenes/Yard.json", "/dev/zero")]
    [InlineData("scenes/Yard.json", "/dev/urandom")]
    [InlineData("scenes/Yard.json", "fifo")]
    [InlineData("templates/Part.json", "/dev/zero")]
    [InlineData("templates/Part.json", "fifo")]
    [InlineData("templates/Loot.json", "/dev/urandom")]
    [InlineData("templates/Loot.json", "fifo")]
    public async Task ALevelFileThatIsNoRegularFile_IsRefusedUnopened_WithItsName(string file, string kind)
    {
        using var assets = new TempAssets().Scene("Yard", Yard)
            .Template("Part", """{ "name": "Part" }""").Template("Loot", """{ "name": "Loot" }""");
        MakeHostile(Path.Combine(assets.Root, file), kind);
        using var world = assets.NewWorld();

        // A load that opened the pipe would wait for a writer for ever: it runs beside the test.
        var load = Task.Run(() => Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene("Yard")));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))) == load, "the load waits on the file");

        var e = await load;
        Assert.Equal("assets/" + file, e.File);
        Assert.Contains(kind == "fifo" ? "the file is empty or not a regular file (a named pipe or a device)"
                                       : $"a link to {kind}, which is empty or not a regular file", e.Reason);
        Assert.Equal("Untitled", world.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void AFolderWhereALevelFileShouldBe_IsNamedAsOne()
    {
        using var assets = new TempAssets().Template("Part", """{ "name": "Part" }""").Template("Loot", """{ "name": "Loot" }""");
        Directory.CreateDirectory(Path.Combine(assets.Root, "scenes", "Yard.json"));
        using var world = assets.NewWorld();

        var e = Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene("Yard"));

        Assert.Equal(("assets/scenes/Yard.json", "a folder, not a file: a level file is a JSON file"), (e.File, e.Reason));
        Assert.Equal("assets/scenes/Yard.json is a folder, not a file", assets.Library.SceneProblem("Yard"));
    }

    /// <summary>Templates of ten copies of the level below: six levels would make over a million objects from a few hundred bytes.</summary>
    static TempAssets Fan(int levels)
    {
        var assets = new TempAssets().Template("Fan1", """{ "name": "Fan1", "children": [ """ + string.Join(", ", Enumerable.Range(0, 10).Select(i => $$"""{ "name": "c{{i}}" }""")) + " ] }");
        for (int k = 2; k <= levels; k++)
            assets.Template($"Fan{k}", $$"""{ "name": "Fan{{k}}", "children": [ """ + string.Join(", ", Enumerable.Range(0, 10).Select(i => $$"""{ "name": "c{{i}}", "template": "Fan{{k - 1}}" }""")) + " ] }");
        return assets;
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "Boom", "template": "Fan6" } ] }""", "$.objects[1].template", "the template `Fan6`")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LevelMover", "Prefab": { "template": "Fan6" } } ] } ] }""",
                "$.objects[0].components[0].Prefab.template", "the prefab `Fan6`")]
    public void TemplatesThatMultiply_AreRefusedPastTheObjectLimit_AtTheEntryThatBringsThemIn(string scene, string place, string through)
    {
        using var assets = Fan(6).Scene("Yard", scene);
        using var world = assets.NewWorld();

        var e = Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene("Yard"));

        Assert.Equal(("assets/scenes/Yard.json", place), (e.File, e.JsonPath));
        Assert.Equal($"the level builds more than {AssetLibrary.MaxObjects} objects, here through {through} and the templates within it; "
                     + $"a level may build at most {AssetLibrary.MaxObjects}", e.Reason);
        // The build stopped at the limit.
        Assert.Equal(AssetLibrary.MaxObjects + 1, assets.Library.LastBuild.Objects);
        Assert.Equal("Untitled", world.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void TemplatesThatMultiplyWithinTheLimit_Load()
    {
        using var assets = Fan(4).Scene("Yard", """{ "objects": [ { "name": "Grove", "template": "Fan4" } ] }""");
        using var world = assets.NewWorld();

        world.Scenes.LoadScene("Yard");

        Assert.Equal(1 + 10 + 100 + 1000 + 10000, assets.Library.LastBuild.Objects);
        Assert.NotNull(world.FindObject("Grove")!.Transform.FindPath("c9/c9/c9/c9"));
    }

    /// <summary>Templates C0 … C(n-1), each holding the next as its one child.</summary>
    static TempAssets Chain(int length, TempAssets? into = null)
    {
        var assets = into ?? new TempAssets();
        for (int i = 0; i < length; i++)
            assets.Template($"C{i}", i + 1 < length ? $$"""{ "name": "C{{i}}", "children": [ { "template": "C{{i + 1}}" } ] }""" : $$"""{ "name": "C{{i}}" }""");
        return assets;
    }

    /// <summary>The game loads its levels on its main thread, which has 8 MiB of stack.</summary>
    static void OnTheGamesStack(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() => { try { action(); } catch (Exception e) { failure = e; } }, 8 << 20);
        thread.Start();
        thread.Join();
        if (failure != null) throw new Xunit.Sdk.XunitException("failed on the game's stack: " + failure);
    }

    [Fact]
    public void AChainOfNestedTemplates_BuildsEachObjectOnce()
    {
        // Twice the chain, as a level that places a nested template twice: each copy builds its own objects once.
        using var assets = Chain(400).Scene("Yard", """{ "objects": [ { "name": "One", "template": "C0" }, { "name": "Two", "template": "C0" } ] }""");
        using var world = assets.NewWorld();

        OnTheGamesStack(() => world.Scenes.LoadScene("Yard"));

        Assert.Equal(800, assets.Library.LastBuild.Objects);
        // The last link lies 799 levels down: each is an object within the one above and a template placed within another file.
        Assert.Equal(2 * 399 + 1, assets.Library.LastBuild.Nesting);
        var deepest = world.FindObject("Two")!.Transform;
        for (int i = 1; i < 400; i++) deepest = deepest.GetChild(0);
        Assert.Equal("C399", deepest.Name);
    }

    [Fact]
    public void AChainNestedPastTheLimit_IsRefusedAtTheSceneEntry_BeforeTheStackRunsOut()
    {
        using var assets = Chain(600).Scene("Yard", """{ "objects": [ { "name": "A" }, { "name": "Deep", "template": "C0" } ] }""");
        using var world = assets.NewWorld();
        LevelDataException? e = null;

        OnTheGamesStack(() => e = Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene("Yard")));

        Assert.Equal(("assets/scenes/Yard.json", "$.objects[1].template"), (e!.File, e.JsonPath));
        Assert.Equal($"the level nests objects and templates more than {AssetLibrary.MaxNesting} deep, here through the template `C0` "
                     + $"and the templates within it; a level may nest them at most {AssetLibrary.MaxNesting} deep", e.Reason);
    }
}
