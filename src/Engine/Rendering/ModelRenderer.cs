using System.Numerics;
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Rendering;

/// <summary>The low-poly primitives a model is built of. Every shape is centred on its object.</summary>
public enum ModelShape
{
    /// <summary>Size is width, height and depth.</summary>
    Box,
    /// <summary>Size is the diameter along each axis (an ellipsoid when they differ).</summary>
    Sphere,
    /// <summary>Along the local up axis; size is diameter across x, height, diameter across z.</summary>
    Cylinder,
    /// <summary>Base down, tip up; size is base diameter across x, height, base diameter across z.</summary>
    Cone,
    /// <summary>Along the local up axis: round ends of the x diameter and a total height of y (a sphere when y ≤ x).</summary>
    Capsule,
    /// <summary>A flat square facing up (ground, paths, floors); size y is ignored.</summary>
    Plane,
    /// <summary>A flat round disc facing up, size x and z its diameters; size y is ignored.</summary>
    Disc,
    /// <summary>
    /// A flat band facing up, size x and z its outer diameters, its inner edge at
    /// <see cref="PrimitiveMeshes.RingInner"/> of them (a zone's rim, a marker under a target); size y is ignored.
    /// </summary>
    Ring,
}

public static class ModelShapes
{
    /// <summary>Shapes that lie flat on the ground: drawn with the ground, before the shadows, and never casting one.</summary>
    public static bool IsFlat(this ModelShape shape) => shape is ModelShape.Plane or ModelShape.Disc or ModelShape.Ring;
}

/// <summary>
/// Draws one lit, flat-coloured primitive at its object's placement. A model of several parts (an
/// animal's body, head, legs and tail) is a tree of objects, each with its own renderer.
/// </summary>
public sealed class ModelRenderer : Behaviour, ISlotted
{
    public ModelShape Shape = ModelShape.Box;
    /// <summary>Extents in the object's local units (see <see cref="ModelShape"/>), scaled further by the transform.</summary>
    public Vec3 Size = Vec3.One;
    /// <summary>Alpha below 1 draws the part see-through, after everything solid.</summary>
    public Color Color = Color.White;
    /// <summary>Leaves a soft shadow on the ground beneath it (unless a <see cref="BlobShadow"/> above it in the tree does that job).</summary>
    public bool CastsShadow = true;

    int registryIndex = -1;
    int ISlotted.Slot { get => registryIndex; set => registryIndex = value; }
    internal bool shadowedByBlob;

    /// <summary>The window's bookkeeping for this renderer (whether its geometry is merged with the still props, and where); nothing else reads it.</summary>
    internal MergeState merge;
    /// <summary>The window's last worked-out ground shadow of this renderer, with what it was worked out from.</summary>
    internal ShadowState shadow;

    /// <summary>Local unit shape to world: the size, then the object's scale, rotation and position.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateScale(Size * t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>
    /// The unit meshes that draw this model, each with its local-to-world matrix. The object's
    /// scale joins the size before the shape is made, so a scaled capsule keeps round ends.
    /// </summary>
    public int WorldParts(Span<MeshPart> parts)
    {
        var t = Transform;
        int n = PrimitiveMeshes.Parts(Shape, Size * t.LossyScale, parts);
        var placement = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        for (int i = 0; i < n; i++) parts[i] = parts[i] with { Local = parts[i].Local * placement };
        return n;
    }

    /// <summary>Radius of a sphere around the object's position that holds the whole shape.</summary>
    public float BoundingRadius
    {
        get
        {
            var s = Size * Transform.LossyScale;
            return 0.5f * new Vec3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z)).Length();
        }
    }

    /// <summary>Does this renderer leave its own ground shadow this frame?</summary>
    public bool DrawsOwnShadow => CastsShadow && !shadowedByBlob && !Shape.IsFlat();

    protected internal override void OnEnable()
    {
        // A character's blob shadow stands for all its parts; looked up once here, never per frame.
        shadowedByBlob = GetComponentInParent<BlobShadow>() != null;
        RenderList.Of(World).Add(this);
    }

    protected internal override void OnDisable() => RenderList.Of(World).Remove(this);
}

/// <summary>
/// What the window remembers of a renderer from one frame to the next: the placement and looks its
/// merged geometry was built from, how long it has stood still, and the merged block it is in.
/// </summary>
internal struct MergeState
{
    public int Version;
    public Color Color;
    public Vec3 Size;
    public ModelShape Shape;
    public int StillFrames;
    /// <summary>The merged block holding this renderer's geometry, or −1: drawn on its own each frame.</summary>
    public int Block;
    /// <summary>The build of <see cref="Block"/> that merged it.</summary>
    public int Generation;
    public bool Known;
}

/// <summary>A prop's shadow on the ground as the window last worked it out, and the placement, size, shape and light it came from.</summary>
internal struct ShadowState
{
    public bool Known, Shows;
    public int Version;
    public Vec3 Size, Light, Ground, U, V;
    public ModelShape Shape;
    public float Opacity;
}

/// <summary>
/// The light of the scene: it travels along its object's forward. The window uses the first
/// enabled one; without any it lights the scene from the south-east.
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 0.55f;
    /// <summary>Light that reaches every face, turned away or not: keeps the shaded sides soft.</summary>
    public Color AmbientColor = new(0.55f, 0.56f, 0.62f);

    internal bool registered;

    /// <summary>The way the light travels (from the light toward what it lights).</summary>
    public Vec3 Direction => Transform.Forward;

    /// <summary>The light's direction when a scene has none: from high in the south-east toward the north-west.</summary>
    public static readonly Vec3 DefaultDirection = Vec3.Normalize(new Vec3(-0.55f, -1.1f, 0.6f));

    protected internal override void OnEnable() => RenderList.Of(World).AddLight(this);
    protected internal override void OnDisable() => RenderList.Of(World).RemoveLight(this);
}

/// <summary>A soft dark disc on the ground under a character, following it; fainter and wider as it rises.</summary>
public sealed class BlobShadow : Behaviour, ISlotted
{
    public float Radius = 0.6f;
    /// <summary>0 invisible, 1 black at the centre.</summary>
    public float Opacity = 0.45f;
    /// <summary>Height of the ground the shadow lies on.</summary>
    public float GroundHeight;

    int registryIndex = -1;
    int ISlotted.Slot { get => registryIndex; set => registryIndex = value; }

    /// <summary>Size and darkness of the shadow for the object's current height over the ground.</summary>
    public void Footprint(out Vec3 center, out float radius, out float opacity)
    {
        var p = Transform.Position;
        float height = MathF.Max(0f, p.Y - GroundHeight);
        // A jump lifts the shadow's owner: the shadow spreads a little and fades, gone by 6 units up.
        float lift = Math.Clamp(height / 6f, 0f, 1f);
        var s = Transform.LossyScale;
        radius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) * (1f + 0.3f * lift);
        opacity = Math.Clamp(Opacity, 0f, 1f) * (1f - lift);
        center = new Vec3(p.X, GroundHeight, p.Z);
    }

    protected internal override void OnEnable() => RenderList.Of(World).AddShadow(this);
    protected internal override void OnDisable() => RenderList.Of(World).RemoveShadow(this);
}

/// <summary>
/// What the window draws: every enabled renderer, blob shadow and light of a world, listed as they
/// are switched on and off, so that a frame walks lists instead of searching the scene.
/// </summary>
public sealed class RenderList
{
    readonly SlotList<ModelRenderer> modelSlots = new(256);
    readonly SlotList<BlobShadow> shadowSlots = new(64);
    List<ModelRenderer> models => modelSlots.Items;
    List<BlobShadow> shadows => shadowSlots.Items;
    readonly List<DirectionalLight> lights = new(2);

    public static RenderList Of(World world) => world.GetService<RenderList>();

    public IReadOnlyList<ModelRenderer> Models => models;
    public IReadOnlyList<BlobShadow> Shadows => shadows;
    /// <summary>The first enabled light, or null.</summary>
    public DirectionalLight? MainLight => lights.Count > 0 ? lights[0] : null;

    /// <summary>For the drawing loop: no enumerator, no interface calls. Not to be held across frames.</summary>
    public ReadOnlySpan<ModelRenderer> ModelSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(models);
    public ReadOnlySpan<BlobShadow> ShadowSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shadows);

    internal void Add(ModelRenderer r) => modelSlots.Add(r);
    internal void Remove(ModelRenderer r) => modelSlots.Remove(r);
    internal void AddShadow(BlobShadow s) => shadowSlots.Add(s);
    internal void RemoveShadow(BlobShadow s) => shadowSlots.Remove(s);

    internal void AddLight(DirectionalLight l)
    {
        if (l.registered) return;
        l.registered = true;
        lights.Add(l);
    }

    internal void RemoveLight(DirectionalLight l)
    {
        if (!l.registered) return;
        l.registered = false;
        lights.Remove(l);
    }
}
