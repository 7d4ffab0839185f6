using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Guide;
using ZooRanger.Game.Player;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Player;

/// <summary>The camera that shows the zoo: framings eased into, a narrow screen stood back from, and props in the way made see-through.</summary>
public sealed class ZooViewTests : IDisposable
{
    const float Dt = Avatar.Dt;
    readonly World world = new();

    public void Dispose() => world.Dispose();

    CameraFollow Rig(PlayerController player)
    {
        var rig = world.CreateObject("Main Camera").AddComponent<CameraFollow>();
        rig.player = player;
        rig.offset = new Vec3(0, 19, -17);
        rig.lookHeight = 1f;
        rig.sharpness = 0f;
        rig.framingSharpness = 2.5f;
        return rig;
    }

    CameraFraming Zoo(Vec3 centre)
    {
        var o = world.CreateObject("ZooFraming");
        o.Transform.Position = centre;
        var f = o.AddComponent<CameraFraming>();
        f.Size = new Vec2(100, 40);
        f.Blend = 4f;
        f.Offset = new Vec3(0, 24, -16);
        f.LeanToward = new Vec3(0, 0, -24);
        f.Lean = new Vec2(0, 0.4f);
        return f;
    }

    [Fact]
    public void Walking_into_a_framing_eases_the_view_back_and_toward_its_lean_without_a_jump()
    {
        var p = Avatar.Create(world, new Vec3(0, 0, 10));       // north of the zoo's region
        var rig = Rig(p);
        rig.framings.Add(Zoo(new Vec3(0, 0, -20)));              // the region runs from z = -40 to 0
        world.Advance(Dt);
        Assert.Equal(new Vec3(0, 19, -7), rig.Transform.Position, new Vec3Comparer(1e-3f));

        p.Transform.Position = new Vec3(0, 0, -10);              // well inside it, at once
        world.Advance(Dt);
        var first = rig.Transform.Position;
        // One frame later the view has only begun to move toward the framing: no jump.
        Assert.True(first.Y < 19.5f, $"eye {first}");
        for (int i = 0; i < 200; i++) world.Advance(Dt);
        // Four seconds on: the framing's offset, its centre leaning 0.4 of the way toward z = -24.
        var lean = 0.4f * (-24 - -10);
        Assert.Equal(new Vec3(0, 24, -10 + lean - 16), rig.Transform.Position, new Vec3Comparer(0.02f));

        // Half-way into the edge's blend, half the framing.
        var f = rig.framings[0];
        Assert.Equal(0f, f.Weight(new Vec3(0, 0, 1)));
        Assert.Equal(0.5f, f.Weight(new Vec3(0, 0, -2)), 3);
        Assert.Equal(1f, f.Weight(new Vec3(0, 0, -5)));
    }

    [Fact]
    public void A_portrait_screen_stands_the_camera_further_back()
    {
        var p = Avatar.Create(world, new Vec3(0, 0, 10));
        var rig = Rig(p);
        world.Input.ScreenSize = new Vec2(720, 1280);
        world.Advance(Dt);
        float k = MathF.Pow(rig.referenceAspect / (720f / 1280f), rig.narrowPull);
        Assert.Equal(new Vec3(0, 19 * k, 10 - 17 * k), rig.Transform.Position, new Vec3Comparer(1e-3f));
        // The view still looks at the ranger.
        var toAim = Vec3.Normalize(new Vec3(0, 1, 10) - rig.Transform.Position);
        Assert.Equal(1f, Vec3.Dot(toAim, rig.Transform.Forward), 4);
    }

    /// <summary>A tree of the shipped kind: a trunk and a crown, see-through when in the way.</summary>
    SeeThroughProp Tree(Vec3 at)
    {
        var o = world.CreateObject("Tree");
        o.Transform.Position = at;
        var trunk = world.CreateObject("trunk", o.Transform);
        trunk.Transform.LocalPosition = new Vec3(0, 1, 0);
        var r = trunk.AddComponent<ModelRenderer>();
        r.Shape = ModelShape.Cylinder;
        r.Size = new Vec3(0.5f, 2, 0.5f);
        r.Color = new Color(0.5f, 0.3f, 0.2f);
        var crown = world.CreateObject("crown", o.Transform);
        crown.Transform.LocalPosition = new Vec3(0, 3.6f, 0);
        var c = crown.AddComponent<ModelRenderer>();
        c.Shape = ModelShape.Cone;
        c.Size = new Vec3(2.8f, 3.6f, 2.8f);
        c.Color = new Color(0.2f, 0.6f, 0.3f);
        return o.AddComponent<SeeThroughProp>();
    }

    [Fact]
    public void A_tree_between_the_camera_and_the_ranger_fades_and_comes_back_exactly_as_it_was_while_others_stay_solid()
    {
        var p = Avatar.Create(world, new Vec3(0, 0, 0));
        var rig = Rig(p);
        var clearance = rig.SceneObject.AddComponent<ViewClearance>();
        clearance.player = p;
        var inTheWay = Tree(new Vec3(0, 0, -4));                 // just south of him, under the camera's line of sight
        var beside = Tree(new Vec3(8, 0, -4));
        var behind = Tree(new Vec3(0, 0, 5));                    // north of him: he stands before it
        var crown = inTheWay.GetComponentInChildren<ModelRenderer>(includeInactive: false)!;
        var authored = inTheWay.SceneObject.Transform.Children[1].SceneObject.GetComponent<ModelRenderer>()!.Color;

        world.Frames(30);
        Assert.Equal(1, clearance.Blocking);
        Assert.Equal(clearance.FadedOpacity, inTheWay.Opacity, 3);
        Assert.True(inTheWay.SceneObject.Transform.Children[1].SceneObject.GetComponent<ModelRenderer>()!.Color.A < 0.5f);
        Assert.Equal(1f, beside.Opacity);
        Assert.Equal(1f, behind.Opacity);

        p.Transform.Position = new Vec3(-20, 0, 0);               // walked away: the tree is solid again, in its own colours
        world.Frames(30);
        Assert.Equal(0, clearance.Blocking);
        Assert.Equal(1f, inTheWay.Opacity);
        Assert.Equal(authored, inTheWay.SceneObject.Transform.Children[1].SceneObject.GetComponent<ModelRenderer>()!.Color);
        Assert.NotNull(crown);
    }
}

/// <summary>The camera of the shipped level after a drop-off: it leans toward the animals walking into their cage, and back.</summary>
public sealed class DropOffViewTests : IDisposable
{
    readonly World world = new();

    public DropOffViewTests()
    {
        world.Random.Seed(1);
        world.Scenes.Source = GameAssets.Library();
    }

    public void Dispose() => world.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Advance(0.02f);
    }

    /// <summary>The shipped level past its first step, the ranger riding a wild sheep he jumped on.</summary>
    (PlayerController Player, AnimalController Sheep) RidingASheep()
    {
        GuideRecord.Of(world).MarkDone(GuideStep.Move);
        world.Scenes.LoadScene("Scene");
        Frames(2);
        var p = LevelManager.Of(world)!.player!;
        var all = new List<AnimalController>();
        world.FindAll(all);
        var sheep = all.First(a => a.AnimalType == 1 && !a.Caged);
        p.Transform.Position = sheep.Transform.Position + new Vec3(1.5f, 0, 0);
        if (!p.animal_detector.animals.Contains(sheep)) p.animal_detector.animals.Add(sheep);
        p.target_animal = sheep;
        p.capture_timer = p.captureTime;
        Frames(40);
        return (p, sheep);
    }

    [Fact]
    public void After_a_drop_off_the_cage_the_animals_walk_into_comes_into_view_and_the_label_counts_them()
    {
        var (p, sheep) = RidingASheep();
        Assert.Same(sheep, p.CurrentAnimal);

        var dropOff = world.FindObject("DropOff")!.Transform.Position;
        p.Transform.Position = dropOff;
        var camera = Cameras.Main(world)!;
        Frames(45);                                              // the jump off and a moment of walking in
        var cage = sheep.MyCage!;
        Assert.NotNull(cage);
        var label = world.FindFirst<DropOffCount>()!;
        Assert.Equal("+1 sheep", label.Showing);
        Frames(60);
        var s = camera.WorldToScreenPoint(cage.Transform.Position);
        var screen = camera.ScreenSize;
        Assert.True(s.Z > 0 && s.X > 0 && s.X < screen.X && s.Y > 0 && s.Y < screen.Y, $"the cage at {s} on a {screen} screen");
        var ranger = camera.WorldToScreenPoint(p.Transform.Position);
        Assert.True(ranger.X > 0 && ranger.X < screen.X && ranger.Y > 0 && ranger.Y < screen.Y, $"the ranger at {ranger}");

        // Once the count has had its time, the label says what it is again.
        Frames(60);
        Assert.Null(label.Showing);
        Assert.Equal("DROP OFF HERE", world.FindObject("DropOffLabel")!.Transform.Children[0].SceneObject.GetComponent<ZooRanger.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void A_ranger_who_runs_off_after_a_drop_off_is_followed_again_and_the_desk_stays_in_view()
    {
        var (p, sheep) = RidingASheep();
        p.Transform.Position = world.FindObject("DropOff")!.Transform.Position;
        Frames(30);
        Assert.NotNull(sheep.MyCage);

        // Straight to the desk while the sheep still walks in.
        var ring = world.FindObject("CashierRing")!.Transform.Position;
        p.Transform.Position = ring;
        Frames(150);
        var camera = Cameras.Main(world)!;
        var stack = ZooRanger.Game.Zoo.ZOO.Of(world)!.MainCheckout.Stack.CellPosition(0);
        var s = camera.WorldToScreenPoint(stack);
        Assert.True(s.Y > camera.ScreenSize.Y * 0.15f && s.Y < camera.ScreenSize.Y, $"the desk's coins at {s}");
    }
}
