/*
 * Loads one scene that uses nearly every feature of the level format, together with the template
 * it places, and checks what arrives in the world. Most tests call Load for their own copy of the
 * folder and world, then look objects up by name and compare their settings, references and
 * configured calls with the two texts at the top. Those texts are shared, so a change to a value
 * there has to be followed in the tests that expect it. The last test writes a small scene of its
 * own.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Tests.Mathematics;
using ZooRanger.TestKit;

namespace ZooRanger.Engine.Tests.Data;

public class LevelFileTests
{
    /// <summary>
    /// References inside a template start at the template's own root name. They are resolved within
    /// each copy, so `Coin/Shine` still works in the instance that the scene renames to `Coin1`.
    /// </summary>
    const string Coin = """
        { "name": "Coin", "scale": 0.5,
          "components": [ { "type": "LevelMover", "speedWalk": 3, "Count": 8, "Target": { "ref": "Coin/Shine" },
                            "OnPress": [ { "target": "Coin/Shine#LevelPinger", "operation": "Ping" } ] } ],
          "children": [ { "name": "Shine", "position": [0, 1, 0], "components": [ { "type": "LevelPinger" } ] } ] }
        """;

    /// <summary>
    /// The `//` comment and the comma after the last object are part of the test, as strict JSON
    /// allows neither. `Hero` refers to `Zoo`, which stands further down, so references may point
    /// forward. `Plain` sets nothing and shows the defaults, and the two uses of `Coin` show an
    /// instance with overrides and one without.
    /// </summary>
    const string Level = """
        { "objects": [
            // everything a setting can be
            { "name": "Hero", "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
              "components": [ {
                "type": "LevelMover", "speedWalk": 7.5, "Count": -4, "Flag": true, "Label": null,
                "Size": [2, 3], "Offset": [4, 5, 6], "Facing": [0, 45, 0],
                "Tint": "#ff8000", "Shade": [0.1, 0.2, 0.3], "Glow": [1, 1, 0, 0.5],
                "Ramp": { "keys": [[0, 0], [1, 10, 0, 0]] }, "Mood": "wild",
                "Numbers": [1, 2, 3], "Weights": [0.5, 1.5], "Points": [[0, 0, 1], [1, 0, 0]],
                "Target": { "ref": "Zoo/Gate" }, "Other": { "ref": "Zoo" }, "Peer": { "ref": "Zoo/Gate#LevelMover" },
                "Pinger": { "ref": "Zoo" }, "Any": { "ref": "Zoo#LevelPinger" }, "Prefab": { "template": "Coin" },
                "Record": { "Count": 4, "Names": ["a", "b"] }, "hidden": 9,
                "OnPress": [
                  { "target": "Zoo#LevelPinger", "operation": "Ping" },
                  { "target": "Zoo#LevelPinger", "operation": "Say", "argument": "hello" },
                  { "target": "Zoo#LevelPinger", "operation": "Add", "argument": 2.5 },
                  { "target": "Zoo#LevelPinger", "operation": "TryPing" },
                  { "target": "Zoo", "operation": "SetActive", "argument": false }
                ] } ] },
            { "name": "Zoo", "components": [ { "type": "LevelPinger", "Pings": 100 } ],
              "children": [ { "name": "Gate", "rotation": [0, 0, 0], "components": [ { "type": "LevelMover" } ] } ] },
            { "name": "Plain", "components": [ { "type": "LevelMover" } ] },
            { "name": "Coin1", "template": "Coin", "position": [9, 0, 0],
              "components": [ { "type": "LevelMover", "speedWalk": 1 }, { "type": "LevelPinger" } ],
              "children": [ { "name": "Extra" } ] },
            { "template": "Coin" },
            { "name": "Sleeper", "active": false, "components": [ { "type": "LevelMover", "enabled": false } ] },
          ] }
        """;

    /// <summary>
    /// The caller owns both results and has to dispose them. Each test declares the folder first
    /// and the world second, so the world is disposed before the files it was loaded from.
    /// </summary>
    static (TempAssets assets, World world) Load()
    {
        var assets = new TempAssets().Template("Coin", Coin).Scene("Level", Level);
        var world = assets.NewWorld();
        world.Scenes.LoadScene("Level");
        return (assets, world);
    }

    /// <summary>
    /// For objects known to carry a LevelMover; a wrong name ends the test with a null reference.
    /// </summary>
    static LevelMover Mover(World world, string name) => world.FindObject(name)!.GetComponent<LevelMover>()!;

    [Fact]
    public void WhatAFileDoesNotSay_KeepsTheConstructionDefault()
    {
        var (assets, world) = Load();
        using var _ = assets;
        using var __ = world;
        var plain = Mover(world, "Plain");
        // Built without a world or a file, so the comparison follows the class's own defaults and
        // needs no change when one of them does.
        var fresh = new LevelMover();
        Assert.Equal((fresh.speedWalk, fresh.Count, fresh.Label, fresh.Offset, fresh.Tint, fresh.Mood), (plain.speedWalk, plain.Count, plain.Label, plain.Offset, plain.Tint, plain.Mood));
        Assert.Empty(plain.Numbers);
        Assert.Null(plain.Target);
        Assert.Equal(1f, plain.Hidden);
        Assert.Equal(0, plain.OnPress.Count);
        var o = world.FindObject("Plain")!;
        // The object's own defaults: no offset, no turn, scale 1, the tag "Untagged", and switched
        // on.
        Assert.Equal((Vec3.Zero, Quat.Identity, Vec3.One, "Untagged", true), (o.Transform.LocalPosition, o.Transform.LocalRotation, o.Transform.LocalScale, o.Tag, o.ActiveSelf));
    }

    [Fact]
    public void EveryKindOfSettingIsRead()
    {
        var (assets, world) = Load();
        using var _ = assets;
        using var __ = world;
        var hero = world.FindObject("Hero")!;
        var m = hero.GetComponent<LevelMover>()!;

        Assert.Equal("Player", hero.Tag);
        Assert.Equal(new Vec3(1, 2, 3), hero.Transform.Position);
        // Rotations in the file are in degrees, and the second of the three numbers turns about
        // the vertical axis.
        Near.SameRotation(Near.Yaw(90), hero.Transform.Rotation);
        // A single number for `scale` applies to all three axes.
        Assert.Equal(new Vec3(2, 2, 2), hero.Transform.LocalScale);

        Assert.Equal((7.5f, -4, true, (string?)null), (m.speedWalk, m.Count, m.Flag, m.Label));
        Assert.Equal(new Vec2(2, 3), m.Size);
        Assert.Equal(new Vec3(4, 5, 6), m.Offset);
        Near.SameRotation(Near.Yaw(45), m.Facing);
        // 0x80 is 128, so the green of `#ff8000` is 128 / 255, about 0.502. Without a fourth pair
        // of digits alpha is 1, and an array of three numbers gets the same alpha.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), m.Tint);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), m.Shade);
        Assert.Equal(new Color(1, 1, 0, 0.5f), m.Glow);
        Assert.Equal(0f, m.Ramp!.Evaluate(0));
        Assert.Equal(10f, m.Ramp.Evaluate(1));
        // Halfway between the keys (0, 0) and (1, 10) the curve gives 5, compared to four
        // decimals.
        Assert.Equal(5f, m.Ramp.Evaluate(0.5f), 4);
        // The file says "wild" in lower case, so names of enum values are matched without regard
        // to case.
        Assert.Equal(LevelMood.Wild, m.Mood);
        Assert.Equal(new[] { 1, 2, 3 }, m.Numbers);
        Assert.Equal(new[] { 0.5f, 1.5f }, m.Weights);
        Assert.Equal(new[] { Vec3.UnitZ, Vec3.UnitX }, m.Points);
        Assert.Equal(4, m.Record.Count);
        Assert.Equal(new[] { "a", "b" }, m.Record.Names);
        Assert.Equal(9f, m.Hidden);
    }

    [Fact]
    public void ReferencesBetweenObjectsOfTheFile_AreResolved()
    {
        var (assets, world) = Load();
        using var _ = assets;
        using var __ = world;
        var m = Mover(world, "Hero");
        var zoo = world.FindObject("Zoo")!;
        var gate = zoo.Transform.Find("Gate")!;

        // The field's type decides what a `ref` becomes: a path alone gives the transform here,
        // the object for `Other`, and the component of the right kind for `Pinger`. A `#` names
        // the component outright, as for `Peer` and `Any`.
        Assert.Same(gate, m.Target);
        Assert.Same(zoo, m.Other);
        Assert.Same(gate.SceneObject.GetComponent<LevelMover>(), m.Peer);
        Assert.Same(zoo.GetComponent<LevelPinger>(), m.Pinger);
        Assert.Same(zoo.GetComponent<LevelPinger>(), m.Any);
        // a template reference is the prototype: never active, copied with Instantiate
        Assert.Same(assets.Library.GetTemplate(world, "Coin"), m.Prefab);
        Assert.False(m.Prefab!.ActiveInHierarchy);
    }

    [Fact]
    public void ConfiguredCalls_InvokeTheirOperations_WithAndWithoutArgument()
    {
        var (assets, world) = Load();
        using var _ = assets;
        using var __ = world;
        var m = Mover(world, "Hero");
        var zoo = world.FindObject("Zoo")!;
        var pinger = zoo.GetComponent<LevelPinger>()!;
        Assert.Equal(5, m.OnPress.Count);

        // The calls cover no argument, a string, a number and a boolean. A target without `#` is
        // the object itself, which is how SetActive reaches `Zoo`.
        m.OnPress.Invoke();

        Assert.Equal(111, pinger.Pings);          // 100 from the file, 1 from Ping, 10 from TryPing
        Assert.Equal("hello", pinger.LastWord);
        Assert.Equal(2.5f, pinger.Total);
        Assert.False(zoo.ActiveSelf);
    }

    [Fact]
    public void TemplateInstances_TakeTheTemplatesSettings_WithTheFilesOverrides()
    {
        var (assets, world) = Load();
        using var _ = assets;
        using var __ = world;
        var coin = world.FindObject("Coin1")!;
        // Lists all movers, since GetComponent hands back a single one and would hide a duplicate.
        var movers = coin.Components.OfType<LevelMover>().ToList();
        var shine = coin.Transform.Find("Shine")!;

        Assert.Single(movers);                                  // the entry changed the template's mover, it did not add one
        Assert.Equal((1f, 8), (movers[0].speedWalk, movers[0].Count));
        Assert.Same(shine, movers[0].Target);                   // the template's own reference points into this copy
        Assert.NotNull(coin.GetComponent<LevelPinger>());        // a kind the template lacks is added
        Assert.NotNull(coin.Transform.Find("Extra"));
        Assert.Equal(new Vec3(9, 0, 0), coin.Transform.Position);
        Assert.Equal(new Vec3(0.5f, 0.5f, 0.5f), coin.Transform.LocalScale);   // not overridden: the template's

        movers[0].OnPress.Invoke();
        Assert.Equal(1, shine.SceneObject.GetComponent<LevelPinger>()!.Pings);
        // The prototype's count stays at 0, so the copied call points at the copy's own `Shine`
        // and not back into the template.
        Assert.Equal(0, assets.Library.GetTemplate(world, "Coin").Transform.Find("Shine")!.SceneObject.GetComponent<LevelPinger>()!.Pings);

        // an instance without a name keeps the template's; it is a separate copy
        var unnamed = world.Scenes.ActiveScene.RootObjects.Where(o => o.Name == "Coin").ToList();
        // Exactly one: `Coin1` has its own name, and the prototype is not among the scene's root
        // objects.
        Assert.Single(unnamed);
        Assert.NotSame(unnamed[0].Transform.Find("Shine"), shine);
        // The speed of 1 given to `Coin1` must not leak into the template or its other copies.
        Assert.Equal(3f, unnamed[0].GetComponent<LevelMover>()!.speedWalk);
    }

    [Fact]
    public void SwitchedOffObjectsAndBehaviours_StaySoAndGetNoUpdates()
    {
        var (assets, world) = Load();
        using var _ = assets;
        using var __ = world;
        var sleeper = world.FindObject("Sleeper")!;
        var m = sleeper.GetComponent<LevelMover>()!;
        Assert.False(sleeper.ActiveSelf);
        Assert.False(m.Enabled);
        // The object and the behaviour have separate switches. Turning the object on leaves
        // `enabled` false, so the behaviour stays idle.
        sleeper.SetActive(true);
        Assert.False(m.IsActiveAndEnabled);
        // The counter-check: a mover with nothing switched off is active, so the false above is
        // not simply what every mover reports.
        Assert.True(world.FindObject("Hero")!.GetComponent<LevelMover>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void ScenesInSubFolders_AreNamedByTheirPath()
    {
        using var assets = new TempAssets().Scene("zoo/Small", """{ "objects": [ { "name": "Only" } ] }""");
        using var world = assets.NewWorld();
        var scene = world.Scenes.LoadScene("zoo/Small");
        // The name keeps the folder part, so scenes with the same file name in different folders
        // stay distinct.
        Assert.Equal("zoo/Small", scene.Name);
        Assert.Same(scene, world.FindObject("Only")!.Scene);
    }
}
