/*
 * Instantiates a copy of each animal template from the asset library and compares it with that
 * kind's row. Configured numbers and references are read before any frame runs, so they are seen
 * as the copy received them; ten frames then show that the animal starts without errors.
 */
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Tests.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Animals;

/// <summary>The shipped animal templates load, carry the level design's numbers and come alive in a zoo.</summary>
public sealed class AnimalTemplateTests : IDisposable
{
    readonly ZooScene scene = new();

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData("Animal_Sheep", 1, 6, true)]
    [InlineData("Animal_Pig", 2, 6, true)]
    [InlineData("Animal_Giraffe", 3, 8, true)]
    [InlineData("Animal_Elephant", 4, 8, true)]
    [InlineData("Animal_Horse", 0, 5, false)]
    [InlineData("Animal_Unicorn", -1, 10, false)]
    public void Each_kind_has_its_template_with_its_wander_numbers_model_and_points(string template, int kind, float radius, bool blockedMarker)
    {
        var prototype = GameAssets.Library().GetTemplate(scene.World, template);
        var o = scene.World.Instantiate(prototype, new Vec3(0, 0, 30), Quat.Identity);
        // A template without the controller fails at the first read below.
        var animal = o.GetComponent<AnimalController>()!;

        Assert.Equal(kind, animal.AnimalType);
        Assert.True(animal.RandomWander);
        Assert.Equal(radius, animal.WanderRadius);
        // The interval, like the four legs below, is the same for all six kinds, so it is not a
        // column of the table.
        Assert.Equal(new Vec2(3, 7), animal.WanderMinMaxInterval);
        Assert.True(animal.ReadyToCapture);
        Assert.NotNull(animal.SaddlePoint);
        Assert.NotNull(animal.PointForFoot_R);
        Assert.NotNull(animal.PointForFoot_L);
        Assert.NotNull(animal.CaptureFX);
        Assert.NotNull(animal.CageEnterFX);
        Assert.NotNull(animal.rigidbody);
        Assert.True(animal.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.Equal(4, animal.animator!.legs.Length);
        // Checked both ways: kinds 1 to 4 must carry the marker, and 0 and -1 must not have one.
        Assert.Equal(blockedMarker, animal.BlockedIcon != null);
        if (blockedMarker) Assert.True(animal.BlockedIcon!.ActiveSelf);
        // The copy's references point into the copy, not into the prototype.
        Assert.Same(o, animal.animator.SceneObject);
        Assert.Same(o.Transform, animal.SaddlePoint!.Root);

        scene.Frames(10);
        Assert.Empty(scene.World.Errors);
        Assert.True(animal.animator.IsBuilt);
        // Merely coming alive must not set off the capture effect.
        Assert.False(animal.CaptureFX!.IsPlaying);
    }
}
