/*
 * Writes deliberately odd level files into a temporary assets folder, makes a world over it and
 * loads the scene by name. Most tests expect the load to end in a LevelDataException and compare
 * its line, JSON path and reason with the spot where the mistake was planted; the others expect
 * the load to succeed and read the result back from the world. Cases that depend on exact bytes go
 * through WriteScene, while plain text cases use the Scene and Template calls of TempAssets.
 */
using System.Diagnostics;
using System.Text;
using ZooRanger.Engine.Data;
using ZooRanger.TestKit;

namespace ZooRanger.Engine.Tests.Data;

/// <summary>What the level builder checks beyond the shape of a file: bytes, bounds, completeness.</summary>
public class LevelChecksTests
{
    /// <summary>
    /// The path as the exception reports it, with forward slashes. It has to agree with the file
    /// name in WriteScene and with the "Bad" given to LoadScene.
    /// </summary>
    const string Scene = "assets/scenes/Bad.json";

    /// <summary>
    /// Takes bytes because a string could not carry broken UTF-8. The caller owns the returned
    /// folder and must dispose it.
    /// </summary>
    static TempAssets WriteScene(byte[] bytes)
    {
        var assets = new TempAssets();
        File.WriteAllBytes(Path.Combine(assets.Root, "scenes", "Bad.json"), bytes);
        return assets;
    }

    /// <summary>
    /// Joins the parts in order: strings become UTF-8 without a byte order mark, byte arrays go in
    /// untouched. Bytes(new byte[] { 0xC3, 0x28 }, "{}") gives C3 28 7B 7D. A part of another type
    /// fails the cast.
    /// </summary>
    static byte[] Bytes(params object[] parts)
    {
        var all = new List<byte>();
        foreach (var p in parts) all.AddRange(p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p);
        return all.ToArray();
    }

    /// <summary>Files whose bytes are wrong, with where the refusal is placed and what it says.</summary>
    public static TheoryData<byte[], int, string, string> BadBytes => new()
    {
        { Bytes("{\"objects\": [{\"name\": \"", new byte[] { 0xFF }, "\"}]}"), 1, "$.objects[0].name", "a string that is not valid UTF-8 text" },
        { Bytes("{\"objects\": [\n  {\"", new byte[] { 0xC3, 0x28 }, "\": 1}]}"), 2, "$.objects[0]", "a key that is not valid UTF-8 text" },
        { Bytes(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF }, "{}"), 1, "$", "bad JSON" },
        { Bytes(new byte[] { 0xFF, 0xFE }, "{}"), 1, "$", "bad JSON" },
        { Bytes("{\"objects\": [{\"name\": \"A\"}]} ", new byte[] { 0x00 }), 1, "$", "bad JSON" },
        { Bytes("{\"objects\": [", string.Concat(Enumerable.Repeat("[", 100)), "]"), 1, "$.objects" + string.Concat(Enumerable.Repeat("[0]", 62)), "bad JSON: The maximum configured depth of 64 has been exceeded" },
        { Bytes("{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"LevelMover\", \"speedWalk\": 1e39}]}]}"), 1, "$.objects[0].components[0].speedWalk", "expected a number, found the number 1e39" },
    };

    /// <summary>
    /// In the depth row the root object and the `objects` array use two of the 64 levels, so 62
    /// nested arrays still open and the path ends in 62 times `[0]`. A bad key is placed at its
    /// object, since it has no readable name, and a bad value at its member. 1e39 is valid JSON but
    /// beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBytes))]
    public void AFileWithBadBytes_IsRefusedWithItsPlace_NeverCrashes(byte[] bytes, int line, string path, string reason)
    {
        // Disposal runs in reverse order, so the world is gone before its folder is.
        using var assets = WriteScene(bytes);
        using var world = assets.NewWorld();

        var e = Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene("Bad"));

        Assert.Equal((Scene, line, path), (e.File, e.Line, e.JsonPath));
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void AByteOrderMark_AtTheStart_IsNoPartOfTheJson_AndLinesStayRight()
    {
        using var assets = WriteScene(Bytes(new byte[] { 0xEF, 0xBB, 0xBF }, "{ \"objects\": [\n  { \"name\": \"A\" },\n  { \"name\": \"B\", \"tag\": 3 } ] }"));
        using var world = assets.NewWorld();

        var e = Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene("Bad"));
        Assert.Equal((3, "$.objects[1].tag"), (e.Line, e.JsonPath));

        // Written while the world already exists, and loaded after a refusal: a failed load must
        // leave the same world able to load the next scene.
        File.WriteAllBytes(Path.Combine(assets.Root, "scenes", "Good.json"), Bytes(new byte[] { 0xEF, 0xBB, 0xBF }, "{ \"objects\": [ { \"name\": \"A\" } ] }"));
        world.Scenes.LoadScene("Good");
        Assert.NotNull(world.FindObject("A"));
    }

    [Fact]
    public void HugeNames_AreQuotedShort_AndTheSuggestionIsCheap()
    {
        // 4 << 20 is 4,194,304 characters, so a reason that quoted the whole name, or a costly
        // comparison with the known kinds, would show at once.
        string name = new('Q', 4 << 20);
        using var assets = new TempAssets().Scene("Bad", $$"""{ "objects": [ { "name": "A", "components": [ { "type": "{{name}}" } ] } ] }""");
        using var world = assets.NewWorld();

        // A generous guard against the edit distance of old (seconds per megabyte), not a speed goal.
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene("Bad"));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");

        Assert.StartsWith("unknown component kind `QQQQ", e.Reason);
        Assert.Contains($"({name.Length} characters)", e.Reason);
        // Message also carries the file, line and path, so this limit covers the whole text and
        // not just the quoted name.
        Assert.True(e.Message.Length < 300, e.Message);
    }

    [Fact]
    public void AKeyGivenTwiceInALargeObject_IsStillFound()
    {
        var members = string.Join(",\n", Enumerable.Range(0, 40).Select(i => $"\"k{i}\": {i}"));
        using var assets = new TempAssets().Scene("Bad", "{ \"objects\": [], \"x\": {\n" + members + ",\n\"k7\": 0 } }");
        using var world = assets.NewWorld();

        var e = Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene("Bad"));
        Assert.Equal((42, "$.x.k7", "`k7` is given twice"), (e.Line, e.JsonPath, e.Reason));
    }

    [Fact]
    public void AFileLargerThanAnyLevel_IsRefusedUnparsed()
    {
        // One byte over the limit. The zero bytes are not JSON either, so getting the size message
        // instead of "bad JSON" shows that the size is checked first.
        using var assets = WriteScene(new byte[JsonTree.MaxFileBytes + 1]);
        using var world = assets.NewWorld();

        var e = Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene("Bad"));
        Assert.Contains("a level file may be at most 16 MiB", e.Reason);
    }

    [Fact]
    public void ValuesAtTheirBounds_Load()
    {
        // Bounds are inclusive: each limited number here sits on or inside its limit, such as
        // `Reach` at 10 and `Level` at -5. `Anchor` and `Posts` are filled in because a LevelGuard
        // without them is refused for that reason instead.
        using var assets = new TempAssets().Scene("Edge", """
            { "objects": [ { "name": "A", "position": [100000, -100000, 0], "scale": -10000,
                "components": [ { "type": "LevelGuard", "Anchor": { "ref": "A" }, "Posts": [ { "ref": "A" } ],
                  "Reach": 10, "Level": -5, "Box": [0, 100, 100], "Weights": [1, 3], "Steps": [ { "Count": 9 } ] } ] } ] }
            """);
        using var world = assets.NewWorld();
        world.Scenes.LoadScene("Edge");

        var g = world.FindObject("A")!.GetComponent<LevelGuard>()!;
        Assert.Equal((10f, -5, new Vec3(0, 100, 100), 9), (g.Reach, g.Level, g.Box, g.Steps[0].Count));
    }

    [Fact]
    public void WhatATemplateLeavesOpen_TheSceneThatPlacesItMayGive()
    {
        // The template gives `Posts` but not the required `Anchor`. Completeness is judged after
        // the scene's entry is merged into the template's LevelGuard, so neither file has to be
        // complete alone.
        using var assets = new TempAssets()
            .Template("Post", """{ "name": "Post", "components": [ { "type": "LevelGuard", "Posts": [ { "ref": "Post" } ] } ] }""")
            .Scene("Yard", """
                { "objects": [
                    { "name": "Pole" },
                    { "name": "P", "template": "Post", "components": [ { "type": "LevelGuard", "Anchor": { "ref": "Pole" } } ] } ] }
                """);
        using var world = assets.NewWorld();
        world.Scenes.LoadScene("Yard");

        var g = world.FindObject("P")!.GetComponent<LevelGuard>()!;
        Assert.Same(world.FindObject("Pole")!.Transform, g.Anchor);
        Assert.Null(g.Spare);           // no mark: optional, and left unset
    }
}
