/*
 * Runs one theory over a table of broken level files, from syntax errors and wrong types to bad
 * references, numbers out of bounds, missing required settings and unusable body scales. Each row
 * is written to disk as the scene "Bad", with a template "Part" beside it where the row has one,
 * and then loaded in a new world. The load must be refused with an exception that names the file,
 * line and JSON path of the mistake and says what is wrong. After the refusal the world must still
 * be in the scene it started with.
 */
using ZooRanger.Engine.Data;
using ZooRanger.TestKit;

namespace ZooRanger.Engine.Tests.Data;

public class LevelFileErrorTests
{
    /// <summary>
    /// The expected file for mistakes that belong to the scene. A wrong value inside the template
    /// is reported in assets/templates/Part.json, even though the load began with the scene. A
    /// required setting that the template leaves open is reported where the scene places it,
    /// because the scene could have given it. A `Prefab` reference has no such second chance, so
    /// the template must be complete by itself; there the scene's line is reported and the
    /// template's own place is quoted in the reason.
    /// </summary>
    const string Scene = "assets/scenes/Bad.json";

    /// <summary>The scene file, a template "Part" (or null), then where the mistake is reported and what is said.</summary>
    public static TheoryData<string, string?, string, int, string, string> BrokenFiles => new()
    {
        {
            """
            { "objects": [
                { "name": "A" }
                { "name": "B" }
            ] }
            """, null, Scene, 3, "$.objects", "bad JSON"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "tag": "open string } ] }
            """, null, Scene, 3, "$.objects[0]", "bad JSON"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  position: [1, 2, 3] } ] }
            """, null, Scene, 3, "$.objects[0]", "bad JSON"
        },
        {
            """
            { "objects": [] }
            { "objects": [] }
            """, null, Scene, 2, "$", "bad JSON: '{' is invalid after a single JSON value"
        },
        {
            // Refused unopened: an empty file has the length of a pipe or a device.
            "", null, Scene, 1, "$", "the file is empty or not a regular file"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "active": "yes" } ] }
            """, null, Scene, 3, "$.objects[0].active", "expected true or false, found the string \"yes\""
        },
        {
            """
            { "objects": [ { "name": "A", "template": "Part" } ] }
            """,
            """
            { "name": "Part", "components": [
                { "type": "LevelMover",
                  "Count": "many" } ] }
            """, "assets/templates/Part.json", 3, "$.components[0].Count", "expected a whole number"
        },
        {
            """
            { "objects": [
                { "name": "A", "template": "Part", "components": [ { "type": "LevelMover",
                    "speedWalk": true } ] } ] }
            """,
            """
            { "name": "Part", "components": [ { "type": "LevelMover" } ] }
            """, Scene, 3, "$.objects[0].components[0].speedWalk", "expected a number, found true"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "components": [ { "type": "LevelMovr" } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].type", "unknown component kind `LevelMovr`; did you mean `LevelMover`?"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [
                    { "type": "LevelMover",
                      "speedWlak": 2 } ] } ] }
            """, null, Scene, 4, "$.objects[0].components[0].speedWlak", "unknown field `speedWlak` on `LevelMover`; did you mean `speedWalk`?"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelMover", "speedWalk": "fast" } ] } ] }
            """, null, Scene, 2, "$.objects[0].components[0].speedWalk", "expected a number, found the string \"fast\""
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelMover",
                    "Count": 1.5 } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Count", "expected a whole number, found the number 1.5"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelMover",
                    "Offset": [1, 2] } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Offset", "expected [x, y, z], found an array of 2"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "position": [1, 2] } ] }
            """, null, Scene, 3, "$.objects[0].position", "expected [x, y, z], found an array of 2"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelMover",
                    "Target": { "ref": "Nope/Child" } } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Target.ref", "no object `Nope` in this file"
        },
        {
            """
            { "objects": [
                { "name": "A", "children": [ { "name": "Child" } ] },
                { "name": "B", "components": [ { "type": "LevelMover",
                    "Target": { "ref": "A/Chilb" } } ] } ] }
            """, null, Scene, 4, "$.objects[1].components[0].Target.ref", "`A` has no child `Chilb`; did you mean `Child`?"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelMover",
                    "Pinger": { "ref": "A" } } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Pinger.ref", "`A` has no `LevelPinger`"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelMover",
                    "Any": { "ref": "A#LevelPinger" } } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Any.ref", "`A` has no `LevelPinger`"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "template": "Ghost" } ] }
            """, null, Scene, 3, "$.objects[0].template", "no template named `Ghost` (looked for assets/templates/Ghost.json)"
        },
        {
            """
            { "objects": [ { "template": "Part" } ] }
            """,
            """
            { "name": "Part",
              "children": [
                { "template": "Part" } ] }
            """, "assets/templates/Part.json", 3, "$.children[0].template", "template `Part` contains itself"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "name": "B" } ] }
            """, null, Scene, 3, "$.objects[0].name", "`name` is given twice"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "positon": [1, 2, 3] } ] }
            """, null, Scene, 3, "$.objects[0].positon", "unknown key `positon` on an object; did you mean `position`?"
        },
        {
            """
            { "object": [] }
            """, null, Scene, 1, "$.object", "unknown key `object` in a scene file; did you mean `objects`?"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelMover",
                    "Mood": "Angry" } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Mood", "expected one of \"Calm\", \"Wild\", found the string \"Angry\""
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelMover",
                    "Tint": "#12" } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Tint", "expected a colour \"#rrggbb\" or \"#rrggbbaa\""
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelMover",
                    "Score": 3 } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Score", "unknown field `Score` on `LevelMover`"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelPinger" }, { "type": "LevelMover",
                    "OnPress": [ { "target": "A#LevelPinger", "operation": "Pong" } ] } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[1].OnPress[0].operation", "LevelPinger has no public operation `Pong`"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelMover",
                    "Other": { "ref": "A#LevelMover" } } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Other.ref", "takes an object, not one of its components"
        },
        {
            """
            { "objects": [
                { "components": [] } ] }
            """, null, Scene, 2, "$.objects[0]", "every object needs a `name`"
        },
        // ---- numbers outside their bounds ----
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelGuard", "Anchor": { "ref": "A" }, "Posts": [ { "ref": "A" } ],
                    "Reach": 3.4e38 } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Reach", "`Reach` must be from 0 to 10, not 3.4e38"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelGuard", "Anchor": { "ref": "A" }, "Posts": [ { "ref": "A" } ],
                    "Box": [1,
                            101, 1] } ] } ] }
            """, null, Scene, 4, "$.objects[0].components[0].Box[1]", "`Box` must be from 0 to 100, not 101"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelGuard", "Anchor": { "ref": "A" }, "Posts": [ { "ref": "A" } ],
                    "Level": -2147483648 } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Level", "`Level` must be from -5 to 5, not -2147483648"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelGuard", "Anchor": { "ref": "A" }, "Posts": [ { "ref": "A" } ],
                    "Weights": [1, 0.5] } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Weights[1]", "`Weights` must be from 1 to 3, not 0.5"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelGuard", "Anchor": { "ref": "A" }, "Posts": [ { "ref": "A" } ],
                    "Steps": [ { "Count": 1 }, { "Count": 10 } ] } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Steps[1].Count", "`Count` must be from 0 to 9, not 10"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "position": [0, -1e6, 0] } ] }
            """, null, Scene, 3, "$.objects[0].position[1]", "`position` must be from -100000 to 100000, not -1e6"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "scale": 1e5 } ] }
            """, null, Scene, 3, "$.objects[0].scale", "`scale` must be from -10000 to 10000, not 1e5"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "rotation": [1e38, 0, 0] } ] }
            """, null, Scene, 3, "$.objects[0].rotation[0]", "`rotation` must be from -3600 to 3600, not 1e38"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelMover",
                    "Facing": [0, -4000, 0] } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0].Facing[1]", "an angle must be from -3600 to 3600 degrees, not -4000"
        },
        // ---- what a behaviour cannot work without ----
        {
            """
            { "objects": [
                { "name": "A",
                  "components": [ { "type": "LevelGuard", "Posts": [ { "ref": "A" } ] } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0]", "`LevelGuard` on `A` needs `Anchor`, a reference it cannot work without"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "components": [ { "type": "LevelGuard", "Anchor": { "ref": "A" }, "Posts": [] } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0]", "`LevelGuard` on `A` needs `Posts`, a list it cannot work without, here empty"
        },
        {
            """
            { "objects": [
                { "name": "A" },
                { "name": "B", "template": "Part",
                  "components": [ { "type": "LevelMover" } ] } ] }
            """,
            """
            { "name": "Part", "children": [ { "name": "Inner", "components": [ { "type": "LevelGuard", "Posts": [ { "ref": "Part" } ] } ] } ] }
            """, Scene, 3, "$.objects[1]", "`LevelGuard` on `Inner` needs `Anchor`, a reference it cannot work without: neither this file nor the template `Part` (assets/templates/Part.json) gives it"
        },
        {
            """
            { "objects": [
                { "name": "A", "components": [ { "type": "LevelMover",
                    "Prefab": { "template": "Part" } } ] } ] }
            """,
            """
            { "name": "Part",
              "components": [ { "type": "LevelGuard", "Posts": [ { "ref": "Part" } ] } ] }
            """, Scene, 3, "$.objects[0].components[0].Prefab.template",
            "template `Part` cannot be used as it is: assets/templates/Part.json:2: `LevelGuard` on `Part` needs `Anchor`"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "components": [ { "type": "LevelSceneLink", "next": "Elsewhere" } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0]", "`next` of `LevelSceneLink` on `A` names no scene: `Elsewhere` (looked for assets/scenes/Elsewhere.json)"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "components": [ { "type": "LevelSceneLink" } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0]", "names no scene: `Next`"
        },
        {
            """
            { "objects": [
                { "name": "A",
                  "components": [ { "type": "LevelSceneLink", "next": "Bad" } ] } ] }
            """, null, Scene, 3, "$.objects[0].components[0]", "`next` of `LevelSceneLink` on `A` names this scene itself, which would load itself for ever: name the scene to go on to"
        },
        // ---- a body's scale: positive on every axis, parents included, once the object is whole ----
        {
            """
            { "objects": [
                { "name": "A", "scale": 0,
                  "components": [ { "type": "Rigidbody" } ] } ] }
            """, null, Scene, 2, "$.objects[0]", "`A` has a `Rigidbody`, which needs a scale from 0.01 to 10000 on every axis, parents included, not 0"
        },
        {
            """
            { "objects": [
                { "name": "A", "scale": [1, -1, 1],
                  "components": [ { "type": "Rigidbody" } ] } ] }
            """, null, Scene, 2, "$.objects[0]", "not [1, -1, 1]"
        },
        {
            """
            { "objects": [
                { "name": "Holder", "scale": 0.001, "children": [
                    { "name": "A", "scale": 5, "components": [ { "type": "Rigidbody" } ] } ] } ] }
            """, null, Scene, 3, "$.objects[0].children[0]", "`A` has a `Rigidbody`, which needs a scale from 0.01 to 10000 on every axis, parents included, not 0.005"
        },
        {
            // A template's body is sound by itself; the scene that places it shrinks it to nothing.
            """
            { "objects": [
                { "name": "Player", "template": "Part",
                  "scale": -1 } ] }
            """,
            """
            { "name": "Part", "components": [ { "type": "Rigidbody" } ] }
            """, Scene, 2, "$.objects[0]", "`Player` has a `Rigidbody`, which needs a scale from 0.01 to 10000 on every axis, parents included, not -1"
        },
    };

    /// <summary>
    /// Bounds are checked per number, so `"Box": [1, 101, 1]` is refused at `Box[1]`, on the line
    /// where the 101 stands and not where the array opens. The rule for a Rigidbody looks at the
    /// product of the scales down the parents: 0.001 on `Holder` times 5 on `A` is 0.005, below the
    /// lowest allowed 0.01, though 5 alone would pass. Zero and negative scales are refused for a
    /// body too, while an object without one may have them.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFile_IsRefusedWithItsFileLineAndPlace(string scene, string? template, string file, int line, string path, string reason)
    {
        // The text is saved as it stands, so an empty string makes a file of length zero. The name
        // matters to the LevelSceneLink rows: `"next": "Bad"` is a scene that links to itself only
        // because the file is called this, and `Elsewhere` and `Next` must stay names that no row
        // writes. The row without a `next` is still checked, with the field's default `Next`.
        using var assets = new TempAssets().Scene("Bad", scene);
        // Null means the row needs no second file. The result of the call can be dropped because
        // it adds the file to this same folder. The rows refer to the template as "Part", so
        // another name here would turn them into cases of a missing template, like the `Ghost`
        // row. One row's template places itself as a child, which has to end in a refusal and not
        // in endless nesting.
        if (template != null) assets.Template("Part", template);
        // A new world for each row, so no scene or template loaded by an earlier row can affect
        // this one. It is declared after the folder and therefore disposed before it.
        using var world = assets.NewWorld();

        // Assert.Throws accepts exactly this exception type. A JSON parser error, a failed cast or
        // a null reference that escaped from the loader would fail the row, so each kind of
        // mistake has to be turned into a LevelDataException that carries a place.
        var e = Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene("Bad"));

        // Compared by part, since many rows give only the telling words. "bad JSON" is followed by
        // the parser's own explanation, and "expected a whole number" by what was found instead. A
        // row that spells out a suggestion, such as "did you mean `speedWalk`?", does check the
        // suggestion as well.
        Assert.Contains(reason, e.Reason);
        Assert.Equal((file, line, path), (e.File, e.Line, e.JsonPath));
        // Someone who sees only the message must be able to find the spot, so it opens with the
        // place, for example `assets/scenes/Bad.json:3: `, with the colon and space before the
        // reason.
        Assert.StartsWith($"{file}:{line}: ", e.Message);
        // The path closes the message in brackets, as in `(at $.objects[0].name)`. Together with
        // the check above this fixes the order: file and line, then the reason, then the path.
        Assert.EndsWith($"(at {path})", e.Message);
        // "Untitled" is the scene a new world starts in. Finding it still active shows that a
        // refused file does not replace the running scene, even when the mistake comes to light
        // late, as with missing references or a body's scale that can only be judged once the
        // object is whole.
        Assert.Equal("Untitled", world.Scenes.ActiveScene.Name);
    }
}
