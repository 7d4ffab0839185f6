using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Shell;

/// <summary>
/// The shipped level with one thing taken out or pushed too far, started as the game starts: a
/// reference a behaviour cannot work without, a bound of the game's own settings, a main level that
/// names no scene. Each is refused before the first frame, naming the file and the place.
/// </summary>
public sealed class GameLevelChecksTests : IDisposable
{
    readonly ShippedAssetsCopy assets = new();

    public void Dispose() => assets.Dispose();

    /// <summary>The file, the setting's line taken out, and the file and words of the refusal.</summary>
    public static TheoryData<string, string, string, string> RequiredReferences => new()
    {
        { "templates/Animal_Sheep.json", "NMA", "assets/scenes/Scene.json", "`AnimalController` on `Sheep` needs `NMA`" },
        { "templates/Player.json", "animator", "assets/scenes/Scene.json", "`PlayerController` on `Player` needs `animator`" },
        { "templates/Player.json", "visual", "assets/scenes/Scene.json", "needs `visual`" },
        { "templates/Player.json", "CameraOverheadObj", "assets/scenes/Scene.json", "needs `CameraOverheadObj`" },
        { "templates/Player.json", "TargetedAnimalDesignator", "assets/scenes/Scene.json", "needs `TargetedAnimalDesignator`" },
        { "templates/Player.json", "animal_detector", "assets/scenes/Scene.json", "needs `animal_detector`" },
        { "scenes/Scene.json", "timerProgress", "assets/scenes/Scene.json", "needs `timerProgress`" },
        { "scenes/Scene.json", "CustomerStartPoint", "assets/scenes/Scene.json", "`ZOO` on `ZOO` needs `CustomerStartPoint`" },
        { "scenes/Scene.json", "RareCage", "assets/scenes/Scene.json", "needs `RareCage`" },
        { "scenes/Scene.json", "WildAnimalWanderZone", "assets/scenes/Scene.json", "needs `WildAnimalWanderZone`" },
        { "templates/JoystickCanvas.json", "joystick", "assets/scenes/Scene.json", "`KeyboardJoystick` on `JoystickCanvas` needs `joystick`" },
        { "templates/JoystickCanvas.json", "Joystick", "assets/scenes/Scene.json", "`UI_JoystickTeleportPanel` on `JoystickPanel` needs `Joystick`" },
        { "templates/JoystickCanvas.json", "joystickController", "assets/scenes/Scene.json", "needs `joystickController`" },
        { "templates/JoystickCanvas.json", "button_Joystick", "assets/scenes/Scene.json", "`JoystickController` on `Knob` needs `button_Joystick`" },
        { "templates/JoystickCanvas.json", "rect_Joystick", "assets/scenes/Scene.json", "needs `rect_Joystick`" },
        { "templates/JoystickCanvas.json", "rect_JoystickCircle", "assets/scenes/Scene.json", "needs `rect_JoystickCircle`" },
        // A pay zone with no coin to fly in would take money and pay nothing.
        { "templates/UnlockPayZone.json", "MoneyPrefab", "assets/scenes/Scene.json", "`PayZone` on `UnlockCage2` needs `MoneyPrefab`" },
    };

    [Theory]
    [MemberData(nameof(RequiredReferences))]
    public void AReferenceABehaviourCannotWorkWithout_LeftOut_IsRefusedAtStart(string file, string field, string refusedIn, string reason)
    {
        // The whole `"field": { "ref": ... }` (or `{ "template": ... }`) entry goes; a comma left before a closing brace is allowed.
        assets.Edit(file, $"\"{field}\": \\{{ \"(?:ref|template)\": \"[^\"]*\" \\}},?", "");

        var e = assets.Start(0, out var world);
        world.Dispose();

        Assert.NotNull(e);
        Assert.Equal(refusedIn, e.File);
        Assert.Contains(reason, e.Reason);
        // A reference left out of a template is named with the template's file too.
        if (file.StartsWith("templates/", StringComparison.Ordinal)) Assert.Contains("assets/" + file, e.Reason);
    }

    /// <summary>Edits of the shipped level at a bound of a game setting (it plays) and past it (the refusal).</summary>
    public static TheoryData<string, string, string, string, string> Bounds => new()
    {
        { "templates/Animal_Sheep.json", "\"WanderRadius\": 6", "\"WanderRadius\": 100000", "\"WanderRadius\": -3.4e38", "`WanderRadius` must be from 0 to 100000, not -3.4e38" },
        { "scenes/Scene.json", "\"CustomerLimitPerCage\": 3,", "\"CustomerLimitPerCage\": 1000,", "\"CustomerLimitPerCage\": 1001,", "`CustomerLimitPerCage` must be from 0 to 1000, not 1001" },
        { "scenes/Scene.json", "\"RareCustomerLimitPerAnimal\": 2,", "\"RareCustomerLimitPerAnimal\": 1000,", "\"RareCustomerLimitPerAnimal\": 2147483647,", "`RareCustomerLimitPerAnimal` must be from 0 to 1000" },
        // Visitors let in with nothing to make them from: the first one due could not come.
        { "scenes/Scene.json", "\"CustomerPrefab\": { \"template\": \"Visitor\" },", "\"CustomerPrefab\": { \"template\": \"Visitor\" },", "", "`CustomerLimitPerCage` is 3 but no `CustomerPrefab` is given" },
        { "scenes/Scene.json", "\"RareCustomerPrefab\": { \"template\": \"RareVisitor\" },", "\"RareCustomerPrefab\": { \"template\": \"RareVisitor\" },", "", "`RareCustomerLimitPerAnimal` is 2 but no `RareCustomerPrefab` is given" },
        { "scenes/Scene.json", "\"RareLineStart\": { \"ref\": \"ZOO/RareLineStart\" },", "\"RareLineStart\": { \"ref\": \"ZOO/RareLineStart\" },", "", "`RareCustomerLimitPerAnimal` is 2 but no `RareLineStart` is given" },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void AGameSettingAtItsBound_Plays_AndPastIt_IsRefusedAtStart(string file, string shipped, string atBound, string pastBound, string reason)
    {
        assets.Edit(file, System.Text.RegularExpressions.Regex.Escape(shipped), atBound);
        Assert.Null(assets.Start(120, out var world));
        using (world) Assert.Empty(world.Errors);

        assets.Edit(file, System.Text.RegularExpressions.Regex.Escape(atBound), pastBound);
        var e = assets.Start(0, out world);
        world.Dispose();

        Assert.NotNull(e);
        Assert.Equal("assets/" + file, e.File);
        Assert.Contains(reason, e.Reason);
    }

    /// <summary>Values that load as numbers but leave a game nobody can play: the edit of the shipped level, and the refusal's place and words.</summary>
    public static TheoryData<string, string, string, string, string> Nonsense => new()
    {
        // No size: the ranger's body touches no coin; turned over: it stands below the ground.
        { "scenes/Scene.json", "\"name\": \"Player\", \"template\": \"Player\",", "\"name\": \"Player\", \"template\": \"Player\", \"scale\": 0,", "$.objects[4]",
          "`Player` has a `Rigidbody`, which needs a scale from 0.01 to 10000 on every axis, parents included, not 0" },
        { "scenes/Scene.json", "\"name\": \"Player\", \"template\": \"Player\",", "\"name\": \"Player\", \"template\": \"Player\", \"scale\": [1, -1, 1],", "$.objects[4]", "not [1, -1, 1]" },
        { "templates/Player.json", "\"name\": \"Player\",", "\"name\": \"Player\", \"scale\": -2,", "$.objects[4]", "not -2" },
        { "scenes/Scene.json", "\"name\": \"Player\", \"template\": \"Player\",", "\"name\": \"Player\", \"template\": \"Player\", \"rotation\": [0, 1e38, 0],", "$.objects[4].rotation[1]",
          "`rotation` must be from -3600 to 3600, not 1e38" },
        // The start-up scene going on to itself would show its loading screen for ever.
        { "scenes/Startup.json", "\"mainScene\": \"Scene\"", "\"mainScene\": \"Startup\"", "$.objects[1].components[0]",
          "`mainScene` of `ScenesLoader` on `ScenesLoader` names this scene itself, which would load itself for ever: name the scene to go on to" },
    };

    [Theory]
    [MemberData(nameof(Nonsense))]
    public void AValueThatLeavesNothingToPlay_IsRefusedAtStart_WithTheRange(string file, string shipped, string edited, string place, string reason)
    {
        assets.Edit(file, System.Text.RegularExpressions.Regex.Escape(shipped), edited);

        var e = assets.Start(0, out var world);
        world.Dispose();

        Assert.NotNull(e);
        // A template's own value is refused where the scene places it: only the whole object has a scale.
        Assert.Equal(("assets/" + (file == "templates/Player.json" ? "scenes/Scene.json" : file), place), (e.File, e.JsonPath));
        Assert.Contains(reason, e.Reason);
    }

    [Theory]
    [InlineData("Startup")]
    [InlineData("Scene")]
    [InlineData("RenderDemo")]
    public void TheShippedLevels_BuildFarWithinTheLimitsOfABuild(string scene)
    {
        var library = GameAssets.Library();
        using var world = new ZooRanger.Engine.Core.World();

        library.BuildScene(world, scene);

        var (objects, nesting) = library.LastBuild;
        Assert.InRange(objects, 1, ZooRanger.Engine.Data.AssetLibrary.MaxObjects / 20);
        Assert.InRange(nesting, 1, ZooRanger.Engine.Data.AssetLibrary.MaxNesting / 20);
    }

    [Fact]
    public void AStartUpSceneThatNamesNoMainLevel_IsRefusedAtItsPlace()
    {
        assets.Edit("scenes/Startup.json", "\"mainScene\": \"Scene\"", "\"mainScene\": \"Scen\"");

        var e = assets.Start(0, out var world);
        world.Dispose();

        Assert.NotNull(e);
        Assert.Equal(("assets/scenes/Startup.json", 6), (e.File, e.Line));
        Assert.Contains("`mainScene` of `ScenesLoader` on `ScenesLoader` names no scene: `Scen`", e.Reason);
    }

    [Fact]
    public void ABrokenMainLevel_IsRefusedBeforeTheStartUpSceneRuns()
    {
        assets.Edit("scenes/Scene.json", "\"name\": \"LevelManager\"", "\"name\": \"LevelManager\", \"bogus\": 1");

        var e = assets.Start(0, out var world);
        using (world)
        {
            Assert.NotNull(e);
            Assert.StartsWith("assets/scenes/Scene.json:", e.Message);
            Assert.Contains("unknown key `bogus`", e.Reason);
            Assert.Equal("Untitled", world.Scenes.ActiveScene.Name);      // the start-up scene was never placed
        }
    }
}
