/*
 * Checks that the marker on the ranger's targeted animal takes its colour, height and width from
 * that animal's KindStyle, and goes back to its authored look for an animal without one. The
 * constructor hangs a ring and an arrow under the rig's designator and hands them to a
 * TargetMarker; the first two tests then place animals, advance frames and read both parts back.
 * They change the target by taking an animal out of the detector, not by setting it. The last test
 * checks the styles of six shipped templates instead.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Player;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Player;

public sealed class TargetMarkerTests : IDisposable
{
    readonly RideRig rig = new();
    readonly TargetMarker marker;
    readonly ModelRenderer ring, arrow;
    readonly Transform lift, ground;

    // The avatar's designator as the level builds it: a ring on the ground (one unit in radius)
    // and an arrow on a lift, authored yellow; the ring a little see-through.
    public TargetMarkerTests()
    {
        var d = rig.Player.TargetedAnimalDesignator;
        ground = rig.World.CreateObject("Ground", d.Transform).Transform;
        ring = ground.SceneObject.AddComponent<ModelRenderer>();
        ring.Shape = ModelShape.Ring;
        ring.Color = new Color(1, 0.8f, 0.3f, 0.9f);
        lift = rig.World.CreateObject("Lift", d.Transform).Transform;
        lift.LocalPosition = new Vec3(0, 1.5f, 0);
        arrow = rig.World.CreateObject("Arrow", lift).AddComponent<ModelRenderer>();
        arrow.Color = new Color(1, 0.8f, 0.3f);
        marker = d.AddComponent<TargetMarker>();
        marker.Tinted = new[] { ring, arrow };
        marker.Lifted = lift;
        // The gap is added to the kind's height, so a height of 1.3 puts the lift at 1.8 and one
        // of 2.7 puts it at 3.2.
        marker.LiftGap = 0.5f;
        marker.Spread = ground;
        // The ring has a radius of one unit, so its scale is its width: a kind's radius of 0.8 ×
        // 1.25 gives scale 1, and 1.6 × 1.25 gives 2.
        marker.SpreadScale = 1.25f;
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The style is added before the next frame runs, so the marker already finds it when the
    /// animal is first picked.
    /// </summary>
    AnimalController Styled(int kind, Vec3 at, Color color, float height, float radius)
    {
        var a = rig.Animal(kind, at);
        var style = a.SceneObject.AddComponent<KindStyle>();
        style.Color = color;
        style.Height = height;
        style.Radius = radius;
        return a;
    }

    [Fact]
    public void The_marker_takes_the_targets_kind_colour_height_and_width_and_changes_with_the_target()
    {
        var blue = new Color(0.3f, 0.76f, 0.97f);
        var purple = new Color(0.5f, 0.34f, 0.76f);
        var sheep = Styled(1, new Vec3(2, 0, 0), blue, 1.3f, 0.8f);
        rig.World.Frames(2);                                   // picked, then shown
        Assert.True(rig.Player.TargetedAnimalDesignator.ActiveSelf);
        Assert.Same(sheep, marker.StyledFor);
        Assert.Equal(blue.WithAlpha(0.9f), ring.Color);        // the ring keeps its own see-through
        Assert.Equal(blue, arrow.Color);
        Assert.Equal(1.8f, lift.LocalPosition.Y, 4);
        Assert.Equal(new Vec3(1f, 1f, 1f), ground.LocalScale);

        // The sheep runs off; the nearer elephant becomes the target.
        var elephant = Styled(4, new Vec3(-1, 0, 0), purple, 2.7f, 1.6f);
        rig.Detector.animals.Remove(sheep);
        rig.World.Frames(3);
        Assert.Same(elephant, rig.Player.target_animal);
        Assert.Same(elephant, marker.StyledFor);
        Assert.Equal(purple, arrow.Color);
        Assert.Equal(3.2f, lift.LocalPosition.Y, 4);
        Assert.Equal(2f, ground.LocalScale.X, 4);
        Assert.Equal(2f, ground.LocalScale.Z, 4);
    }

    [Fact]
    public void An_animal_without_a_style_gets_the_authored_look_back()
    {
        var sheep = Styled(1, new Vec3(2, 0, 0), new Color(0.3f, 0.76f, 0.97f), 1.3f, 0.8f);
        rig.World.Frames(2);
        // This animal is of kind 1 like the sheep before it, so the authored look must follow from
        // the missing KindStyle and not from the kind's number.
        var plain = rig.Animal(1, new Vec3(1, 0, 0));
        rig.Detector.animals.Remove(sheep);
        rig.World.Frames(3);
        Assert.Same(plain, marker.StyledFor);
        Assert.Equal(new Color(1, 0.8f, 0.3f, 0.9f), ring.Color);
        Assert.Equal(new Color(1, 0.8f, 0.3f), arrow.Color);
        Assert.Equal(1.5f, lift.LocalPosition.Y, 4);
        Assert.Equal(Vec3.One, ground.LocalScale);
    }

    [Fact]
    public void The_shipped_kinds_each_have_their_own_colour_and_a_size_that_fits_their_model()
    {
        var assets = GameAssets.Library();
        var colors = new HashSet<Color>();
        foreach (var name in new[] { "Animal_Sheep", "Animal_Pig", "Animal_Giraffe", "Animal_Elephant", "Animal_Horse", "Animal_Unicorn" })
        {
            var o = rig.World.Instantiate(assets.GetTemplate(rig.World, name), new Vec3(0, 0, 40), Quat.Identity);
            var style = o.GetComponent<KindStyle>();
            Assert.NotNull(style);
            // HashSet.Add returns false for a colour already in the set, so the second kind to use
            // one fails by name.
            Assert.True(colors.Add(style.Color), $"{name} shares its colour with another kind");
            var animal = o.GetComponent<AnimalController>()!;
            // The arrow floats over the saddle and the ring reaches past the animal's shadow.
            Assert.True(style.Height > animal.SaddlePoint!.Position.Y, name);
            Assert.True(style.Radius * 1.2f > o.GetComponent<BlobShadow>()!.Radius * 0.9f, name);
        }
    }
}
