/*
 * Checks that an animal described in JSON becomes a working animator and particle effect. The
 * constructor writes the template into a temporary assets folder, AssetLibrary.GetTemplate turns
 * it into a prototype, and World.Instantiate makes copies of that. The main test compares the
 * fields of a copy with the JSON, then advances the world to see the rig and the effect run. Two
 * copies are made so that a reference or state shared between them would show.
 */
using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;
using ZooRanger.Engine.Effects;

namespace ZooRanger.Engine.Tests.Animation;

/// <summary>An animal template written as a level designer would: the animator's rig and the dust effect come from JSON.</summary>
public sealed class AnimationLevelDataTests : IDisposable
{
    /// <summary>
    /// Reference paths start at the template's own name and may point to objects that appear later,
    /// under "children". Renaming a child means changing the paths that lead through it. Enum
    /// values are written in lower case here and still match members such as AnimatorClip.Walk and
    /// ParticleShape.Sphere.
    /// </summary>
    const string Sheep = """
    {
      "name": "Sheep",
      "components": [
        { "type": "Animator",
          "root": {"ref": "Sheep/Model"},
          "body": {"ref": "Sheep/Model/Body"},
          "legs": [{"ref": "Sheep/Model/LegL"}, {"ref": "Sheep/Model/LegR"}],
          "legSwing": 40,
          "deadRotation": [0, 0, -90],
          "poses": [ { "parameter": "movement_blend", "gaitSuppression": 1,
                       "parts": [ { "part": {"ref": "Sheep/Model/LegL"}, "rotation": [-80, 0, 0], "offset": [0, 0.1, 0] } ] } ],
          "events": [ { "clip": "walk", "time": 0.5, "key": "step" } ],
          "rightFootIK": { "upper": {"ref": "Sheep/Model/LegR"}, "lower": {"ref": "Sheep/Model/LegR/Shin"},
                           "tip": {"ref": "Sheep/Model/LegR/Shin/Hoof"}, "bendHint": [0, 0, -1] } }
      ],
      "children": [
        { "name": "Model", "children": [
            { "name": "Body", "position": [0, 0.8, 0] },
            { "name": "LegL", "position": [-0.2, 0.6, 0] },
            { "name": "LegR", "position": [0.2, 0.6, 0], "children": [
                { "name": "Shin", "position": [0, -0.3, 0], "children": [ { "name": "Hoof", "position": [0, -0.3, 0] } ] } ] } ] },
        { "name": "Dust", "components": [
            { "type": "ParticleEffect", "rateOverTime": 0, "rateOverDistance": 3, "startSpeed": [0.5, 1],
              "sizeOverLifetime": {"keys": [[0, 1], [1, 0]]}, "shape": "sphere", "simulationSpace": "local",
              "bursts": [ { "time": 0, "count": 5 } ], "colorOverLifetimeEnd": "#ffffff00" } ] }
      ]
    }
    """;

    /// <summary>
    /// A folder for each test instance, so Bad.json from one test is not seen by the other.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "zoo-anim-" + Guid.NewGuid().ToString("N"));
    readonly World world = new();
    readonly AssetLibrary library;

    public AnimationLevelDataTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "templates"));
        File.WriteAllText(Path.Combine(folder, "templates", "Sheep.json"), Sheep);
        library = new AssetLibrary(folder);
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_template_gives_each_copy_its_own_rig_and_effect()
    {
        var proto = library.GetTemplate(world, "Sheep");
        var a = world.Instantiate(proto);
        var b = world.Instantiate(proto);
        var anim = a.GetComponent<Animator>()!;
        var model = a.Transform.Find("Model")!;

        // The reference must lead to the model inside this copy. Had it kept pointing at the
        // prototype's, animating the copy would move the wrong object.
        Assert.Same(model, anim.root);
        Assert.Same(model.Find("LegL"), anim.legs[0]);
        Assert.Equal(40f, anim.legSwing);
        // ToEuler gives the angle as 270 where the JSON says -90, so a full turn is taken off
        // before comparing.
        Assert.Equal(-90f, Euler.ToEuler(anim.deadRotation).Z - 360f, 3);
        Assert.Equal(AnimatorClip.Walk, anim.events[0].clip);
        Assert.Equal("step", anim.events[0].key);
        Assert.Same(model.FindPath("LegR/Shin/Hoof"), anim.rightFootIK!.tip);
        Assert.Equal(new Vec3(0, 0, -1), anim.rightFootIK.bendHint);
        Assert.Same(model.Find("LegL"), anim.poses[0].parts[0].part);
        Assert.Same(b.Transform.FindPath("Model/LegL"), b.GetComponent<Animator>()!.poses[0].parts[0].part);

        var dust = a.Transform.Find("Dust")!.SceneObject.GetComponent<ParticleEffect>()!;
        Assert.Equal(3f, dust.AuthoredRateOverDistance);
        Assert.Equal(new Vec2(0.5f, 1f), dust.startSpeed);
        Assert.Equal(ParticleShape.Sphere, dust.shape);
        Assert.Equal(ParticleSpace.Local, dust.simulationSpace);
        Assert.Equal(5, dust.bursts[0].count);
        // The last two digits of "#ffffff00" are the alpha, so the colour fades to fully
        // transparent.
        Assert.Equal(0f, dust.colorOverLifetimeEnd.A);
        // Halfway between the keys (0, 1) and (1, 0) the curve gives 0.5.
        Assert.Equal(0.5f, dust.sizeOverLifetime!.Evaluate(0.5f), 3);

        world.Advance(0.02f);
        // All five come from the burst at time 0. The rate over time is 0, and the copy has not
        // moved, so the rate over distance adds none.
        Assert.Equal(5, dust.ParticleCount);
        // One effect for each of the two copies; the prototype's own is not counted.
        Assert.Equal(2, world.GetService<ParticleSystemRegistry>().Count);
        Assert.Equal(0, world.ErrorCount);

        // Only the first copy's parameter is set. Its pose turns LegL by -80 about X, which
        // Quadruped.Swing reads as 80, while the second copy's leg must stay at 0.
        anim.SetFloat("movement_blend", 1);
        world.Advance(0.02f);
        Assert.Equal(80f, Quadruped.Swing(anim.legs[0]), 2);
        Assert.Equal(0f, Quadruped.Swing(b.GetComponent<Animator>()!.legs[0]), 3);
    }

    [Fact]
    public void A_misnamed_clip_is_refused_with_the_choices()
    {
        // Written after the library was created, so this relies on templates being read when asked
        // for. The bad clip name already fails in GetTemplate, before any copy is made, and the
        // message offers a valid name.
        File.WriteAllText(Path.Combine(folder, "templates", "Bad.json"),
            """{ "name": "Bad", "components": [ { "type": "Animator", "events": [ { "clip": "Gallop", "key": "x" } ] } ] }""");
        var e = Assert.Throws<LevelDataException>(() => library.GetTemplate(world, "Bad"));
        Assert.Contains("\"Walk\"", e.Message);
    }
}
