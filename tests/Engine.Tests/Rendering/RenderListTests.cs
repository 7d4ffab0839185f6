/*
 * Checks what there is to draw in a world and the geometry it is drawn with. RenderList follows
 * renderers, lights and shadows as they are enabled, disabled or destroyed, with no refresh call
 * in between. ModelRenderer combines its Size with the object's transform into a matrix, a
 * bounding radius and mesh parts. The second class tests the layer below: PrimitiveMeshes.Build
 * gives meshes that fit a unit cube around the origin, and Parts places one or more of them to
 * fill a requested size.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.Tests.Mathematics;

namespace ZooRanger.Engine.Tests.Rendering;

public sealed class RenderListTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    ModelRenderer Part(string name, Transform? parent = null)
    {
        var o = world.CreateObject(name, parent);
        return o.AddComponent<ModelRenderer>();
    }

    [Fact]
    public void Lists_exactly_the_enabled_renderers_on_active_objects()
    {
        var parts = Enumerable.Range(0, 6).Select(i => Part("P" + i)).ToArray();
        var list = RenderList.Of(world);

        parts[1].Enabled = false;
        parts[4].SceneObject.SetActive(false);
        world.Destroy(parts[5].SceneObject);
        // Both sides are sorted by name because the order inside the list is not promised, only
        // its contents.
        Assert.Equal(new[] { parts[0], parts[2], parts[3] }.OrderBy(p => p.Name), list.Models.OrderBy(p => p.Name));

        // What stays listed keeps a correct slot: switching the others off again leaves the list empty.
        parts[0].Enabled = false; parts[2].Enabled = false; parts[3].Enabled = false;
        Assert.Empty(list.Models);

        parts[1].Enabled = true;
        parts[4].SceneObject.SetActive(true);
        // P1 and P4 come back, while the destroyed P5 does not.
        Assert.Equal(2, list.ModelSpan.Length);
    }

    [Fact]
    public void Lights_shadows_and_the_main_light_follow_enabling()
    {
        var list = RenderList.Of(world);
        var sun = world.CreateObject("Sun").AddComponent<DirectionalLight>();
        var lamp = world.CreateObject("Lamp").AddComponent<DirectionalLight>();
        // With two lights enabled the first one added is the main light, and the next takes over
        // once it is off.
        Assert.Same(sun, list.MainLight);
        sun.Enabled = false;
        Assert.Same(lamp, list.MainLight);

        var shadow = world.CreateObject("Sheep").AddComponent<BlobShadow>();
        Assert.Single(list.Shadows);
        shadow.SceneObject.SetActive(false);
        Assert.Empty(list.Shadows);
    }

    [Fact]
    public void A_blob_shadow_on_a_character_stands_in_for_the_shadows_of_its_parts()
    {
        var sheep = world.CreateObject("Sheep");
        sheep.AddComponent<BlobShadow>();
        var body = Part("Body", sheep.Transform);
        var leg = Part("Leg", body.Transform);
        var tree = Part("Tree");
        var ground = Part("Ground");
        ground.Shape = ModelShape.Plane;

        // The blob shadow sits on the sheep, one level above the body and two above the leg, so
        // the search has to go up through all ancestors and not just the direct parent.
        Assert.False(body.DrawsOwnShadow);
        Assert.False(leg.DrawsOwnShadow);
        Assert.True(tree.DrawsOwnShadow);
        Assert.False(ground.DrawsOwnShadow);      // the ground does not shadow itself
    }

    [Fact]
    public void The_world_matrix_applies_size_then_scale_rotation_and_position()
    {
        var root = world.CreateObject("Root");
        root.Transform.Position = new Vec3(5, 0, 0);
        root.Transform.Rotation = Near.Yaw(90);
        root.Transform.LocalScale = new Vec3(2, 2, 2);
        var r = Part("Box", root.Transform);
        r.Size = new Vec3(1.5f, 1, 1);

        // Local corner x = +0.5 of the unit box: ×1.5 size, ×2 scale = 1.5, yawed +90° (+X turns to −Z).
        Near.Equal(new Vec3(5, 0, -1.5f), Vec3.Transform(new Vec3(0.5f, 0, 0), r.WorldMatrix));
        // Half the diagonal of the scaled box: size (1.5, 1, 1) times scale 2 is (3, 2, 2), so the
        // radius is about 2.06. Turning and moving the box do not change it.
        Assert.Equal(0.5f * new Vec3(3, 2, 2).Length(), r.BoundingRadius, 4);
    }

    [Fact]
    public void A_stretched_capsule_keeps_round_ends()
    {
        var pig = world.CreateObject("Pig");
        pig.Transform.LocalScale = new Vec3(1, 2, 1);     // stretched along its length
        var body = Part("Body", pig.Transform);
        body.Shape = ModelShape.Capsule;
        body.Size = new Vec3(0.8f, 1.5f, 0.8f);

        Span<MeshPart> parts = stackalloc MeshPart[PrimitiveMeshes.MaxPartsPerShape];
        // One tube and two ends. The tube comes first, and the loop below relies on that order.
        Assert.Equal(3, body.WorldParts(parts));
        Assert.Equal(PrimitiveMesh.Tube, parts[0].Mesh);
        for (int i = 1; i < 3; i++)
        {
            // With row vectors, the first three rows are the images of the mesh's X, Y and Z axes,
            // so a row's length is the scale along that axis.
            var m = parts[i].Local;
            // An end is a half sphere of the width, not squashed by the object's stretch.
            Assert.Equal(0.8f, new Vec3(m.M11, m.M12, m.M13).Length(), 4);
            Assert.Equal(0.8f, new Vec3(m.M21, m.M22, m.M23).Length(), 4);
        }
        // The whole capsule is 1.5 × 2 = 3 long. Each round end takes half the width, 0.4, which
        // leaves 2.2 for the tube.
        Assert.Equal(3f - 0.8f, new Vec3(parts[0].Local.M21, parts[0].Local.M22, parts[0].Local.M23).Length(), 4);
    }

    [Fact]
    public void A_blob_shadow_fades_and_spreads_as_its_owner_rises()
    {
        var o = world.CreateObject("Pig");
        var s = o.AddComponent<BlobShadow>();
        s.Radius = 1f; s.Opacity = 0.5f;
        o.Transform.Position = new Vec3(3, 0, 4);
        s.Footprint(out var c0, out float r0, out float a0);
        o.Transform.Position = new Vec3(3, 2, 4);
        s.Footprint(out var c1, out float r1, out float a1);
        o.Transform.Position = new Vec3(3, 7, 4);
        s.Footprint(out _, out _, out float a2);

        Assert.Equal(new Vec3(3, 0, 4), c0);
        Assert.Equal(new Vec3(3, 0, 4), c1);      // always on the ground under it
        // On the ground the radius and opacity are exactly the ones set. They change only with
        // height, and at 7 up the opacity has reached zero.
        Assert.Equal(1f, r0); Assert.Equal(0.5f, a0);
        Assert.True(r1 > r0 && a1 < a0);
        Assert.Equal(0f, a2);
    }
}

public class PrimitiveMeshTests
{
    /// <summary>
    /// Pairs every mesh with every detail level, so a mesh added to the enum is tested without
    /// touching this list.
    /// </summary>
    public static TheoryData<PrimitiveMesh, int> AllMeshes()
    {
        var data = new TheoryData<PrimitiveMesh, int>();
        foreach (var kind in Enum.GetValues<PrimitiveMesh>())
            for (int detail = 0; detail < PrimitiveMeshes.DetailLevels; detail++) data.Add(kind, detail);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Every_triangle_faces_out_of_the_shape_at_every_detail_and_a_coarser_one_has_no_more(PrimitiveMesh kind, int detail)
    {
        var m = PrimitiveMeshes.Build(kind, detail);
        Assert.True(m.TriangleCount > 0);
        if (detail > 0) Assert.True(m.TriangleCount <= PrimitiveMeshes.Build(kind, detail - 1).TriangleCount, $"{kind} at {detail} has more triangles");
        // Level 0 is the finest. A box and a plane have no curve to simplify, so they may keep
        // their triangle count while the others must really lose some.
        if (detail > 0 && kind is not (PrimitiveMesh.Box or PrimitiveMesh.Plane))
            Assert.True(m.TriangleCount < PrimitiveMeshes.Build(kind).TriangleCount, $"{kind} at {detail} is no coarser");
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        Assert.Equal(m.Positions.Length, m.TexCoords.Length);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            Vec3 a = m.Positions[m.Indices[t * 3]], b = m.Positions[m.Indices[t * 3 + 1]], c = m.Positions[m.Indices[t * 3 + 2]];
            // The order of the three indices decides which way this vector points, and swapping
            // two of them reverses it. A triangle without area gives zero and fails the check
            // below too.
            var face = Vec3.Cross(b - a, c - a);
            // Every shape is built around its centre, so "out" is away from the origin (the flat ones face up).
            bool flat = kind is PrimitiveMesh.Plane or PrimitiveMesh.Disc or PrimitiveMesh.Ring;
            var outward = flat ? Vec3.UnitY : (a + b + c) / 3f;
            Assert.True(Vec3.Dot(face, outward) > 0, $"{kind} triangle {t} faces inward");
        }
        for (int i = 0; i < m.Positions.Length; i++)
        {
            Assert.Equal(1f, m.Normals[i].Length(), 4);
            var p = m.Positions[i];
            Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"{kind} vertex {p} outside the unit cube");
        }
    }

    [Theory]
    [InlineData(ModelShape.Box, 2f, 1f, 3f)]
    [InlineData(ModelShape.Sphere, 1f, 1f, 1f)]
    [InlineData(ModelShape.Cylinder, 0.4f, 3f, 0.4f)]
    [InlineData(ModelShape.Cone, 2f, 3f, 2f)]
    [InlineData(ModelShape.Capsule, 1f, 3f, 0.8f)]      // a tube and two round ends
    [InlineData(ModelShape.Capsule, 1f, 0.6f, 1f)]      // shorter than wide: just a squashed ball
    [InlineData(ModelShape.Capsule, -1f, 3f, 0.8f)]     // mirrored: the same shape, not inside out
    [InlineData(ModelShape.Box, 2f, -1f, 3f)]
    [InlineData(ModelShape.Disc, 6f, 0f, 4f)]           // flat: no height whatever the size says
    [InlineData(ModelShape.Ring, 6f, 0f, 6f)]
    public void Each_shape_fills_exactly_the_size_it_is_given(ModelShape shape, float x, float y, float z)
    {
        var size = new Vec3(x, y, z);
        Span<MeshPart> parts = stackalloc MeshPart[PrimitiveMeshes.MaxPartsPerShape];
        int n = PrimitiveMeshes.Parts(shape, size, parts);
        // The bounds start inside out, so the first vertex replaces both.
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            // A negative determinant would mirror the part and reverse its triangles, which a size
            // of -1 must not cause. Zero fails as well, so a disc of height 0 cannot simply use
            // that height as its scale.
            Assert.True(parts[i].Local.GetDeterminant() > 0, "a part turned inside out");
            foreach (var p in PrimitiveMeshes.Build(parts[i].Mesh).Positions)
            {
                var w = Vec3.Transform(p, parts[i].Local);
                min = Vec3.Min(min, w);
                max = Vec3.Max(max, w);
            }
        }
        // The bounds are half the size either way from the centre: a capsule of (-1, 3, 0.8)
        // reaches (0.5, 1.5, 0.4). The tolerance leaves room for round shapes whose vertices do
        // not fall exactly on the extremes.
        Near.Equal(Vec3.Abs(size) * 0.5f, max, 0.03f);
        Near.Equal(-Vec3.Abs(size) * 0.5f, min, 0.03f);
    }

    [Fact]
    public void A_ring_is_a_band_with_a_hole_and_the_flat_shapes_cast_no_shadow()
    {
        var ring = PrimitiveMeshes.Build(PrimitiveMesh.Ring);
        float inner = float.MaxValue, outer = 0f;
        foreach (var p in ring.Positions)
        {
            Assert.Equal(0f, p.Y);
            float r = new Vec2(p.X, p.Z).Length();
            inner = MathF.Min(inner, r);
            outer = MathF.Max(outer, r);
        }
        Assert.Equal(0.5f, outer, 4);
        // RingInner is the hole's share of the outer radius, which is 0.5 in the unit mesh.
        Assert.Equal(PrimitiveMeshes.RingInner * 0.5f, inner, 4);

        using var world = new World();
        foreach (var shape in new[] { ModelShape.Plane, ModelShape.Disc, ModelShape.Ring, ModelShape.Box })
        {
            var r = world.CreateObject(shape.ToString()).AddComponent<ModelRenderer>();
            r.Shape = shape;
            // None of these objects has a blob shadow on it or a parent, so the shape alone
            // decides.
            Assert.Equal(shape == ModelShape.Box, r.DrawsOwnShadow);
            Assert.Equal(shape != ModelShape.Box, shape.IsFlat());
        }
    }
}
