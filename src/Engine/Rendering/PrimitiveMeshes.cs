using System.Numerics;

namespace ZooRanger.Engine.Rendering;

/// <summary>The unit meshes that every <see cref="ModelShape"/> is drawn from.</summary>
public enum PrimitiveMesh
{
    /// <summary>1 × 1 × 1, centred.</summary>
    Box,
    /// <summary>Diameter 1, centred.</summary>
    Sphere,
    /// <summary>Diameter 1, height 1, centred, closed at both ends.</summary>
    Cylinder,
    /// <summary>Base diameter 1 at y = −0.5, tip at y = +0.5.</summary>
    Cone,
    /// <summary>1 × 1 in the XZ plane, facing +Y, with texture coordinates 0..1.</summary>
    Plane,
    /// <summary>The upper half of the unit sphere, open at y = 0 (a capsule's end).</summary>
    Hemisphere,
    /// <summary>The side of the unit cylinder, open at both ends (a capsule's middle).</summary>
    Tube,
    /// <summary>A disc of diameter 1 in the XZ plane, facing +Y.</summary>
    Disc,
    /// <summary>A band in the XZ plane facing +Y, outer diameter 1, inner diameter <see cref="PrimitiveMeshes.RingInner"/>.</summary>
    Ring,
}

/// <summary>
/// Triangles of a unit mesh. Every triangle is wound so that (b − a) × (c − a) points out of the
/// shape, the same as the primitives of common right-handed libraries, so one culling rule serves them all.
/// </summary>
public sealed class MeshData
{
    public required Vec3[] Positions { get; init; }
    public required Vec3[] Normals { get; init; }
    public required Vec2[] TexCoords { get; init; }
    public required ushort[] Indices { get; init; }
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>One draw of a unit mesh, placed in the model's local space.</summary>
public readonly record struct MeshPart(PrimitiveMesh Mesh, Matrix4x4 Local);

/// <summary>Builds the low-poly unit meshes (once, at start) and says how each shape is made of them.</summary>
public static class PrimitiveMeshes
{
    /// <summary>Low-poly on purpose: the software renderers the game must run on shade every vertex on the CPU.</summary>
    public const int SphereRings = 8, SphereSlices = 10, RoundSlices = 12;
    /// <summary>
    /// Flat round shapes lie on the ground under the player's eyes and span metres, where a
    /// dozen sides would show; they cost a handful of vertices either way.
    /// </summary>
    public const int FlatSlices = 40;
    /// <summary>The inner diameter of a ring as a share of its outer one.</summary>
    public const float RingInner = 0.8f;

    public const int MaxPartsPerShape = 3;

    /// <summary>
    /// How many versions of each unit mesh there are, from the full one (0) to the coarsest: a
    /// part a few pixels across shows no more of its sides than a handful, and software GL sets
    /// up every triangle it is sent however small.
    /// </summary>
    public const int DetailLevels = 4;

    /// <summary>
    /// A unit mesh with fewer sides the higher <paramref name="detail"/> is (0: the same as
    /// <see cref="Build(PrimitiveMesh)"/>). Boxes and planes have no sides to spare and stay as they are.
    /// </summary>
    public static MeshData Build(PrimitiveMesh kind, int detail)
    {
        if (detail <= 0) return Build(kind);
        int d = Math.Min(detail, DetailLevels - 1);
        // In full 8 rings, 10 slices, 12 round sides and 40 flat ones; the coarsest is for parts a few pixels wide.
        int rings = d switch { 1 => 6, _ => 4 }, slices = d switch { 1 => 8, 2 => 6, _ => 5 };
        int round = d switch { 1 => 10, 2 => 8, _ => 6 }, flat = d switch { 1 => 28, 2 => 16, _ => 12 };
        return kind switch
        {
            PrimitiveMesh.Sphere => BuildSphere(rings, slices, 0, rings),
            PrimitiveMesh.Hemisphere => BuildSphere(rings, slices, 0, rings / 2),
            PrimitiveMesh.Cylinder => BuildCylinder(round, caps: true),
            PrimitiveMesh.Tube => BuildCylinder(slices, caps: false),
            PrimitiveMesh.Cone => BuildCone(round),
            PrimitiveMesh.Disc => BuildRing(flat, 0f),
            PrimitiveMesh.Ring => BuildRing(flat, RingInner),
            _ => Build(kind),
        };
    }

    public static MeshData Build(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Box => BuildBox(),
        PrimitiveMesh.Sphere => BuildSphere(SphereRings, SphereSlices, 0, SphereRings),
        PrimitiveMesh.Hemisphere => BuildSphere(SphereRings, SphereSlices, 0, SphereRings / 2),
        PrimitiveMesh.Cylinder => BuildCylinder(RoundSlices, caps: true),
        PrimitiveMesh.Tube => BuildCylinder(SphereSlices, caps: false),
        PrimitiveMesh.Cone => BuildCone(RoundSlices),
        PrimitiveMesh.Plane => BuildPlane(),
        PrimitiveMesh.Disc => BuildRing(FlatSlices, 0f),
        PrimitiveMesh.Ring => BuildRing(FlatSlices, RingInner),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The unit meshes that draw <paramref name="shape"/> with extents <paramref name="size"/>,
    /// each with its placement in the model's local space. Returns how many were written.
    /// </summary>
    public static int Parts(ModelShape shape, Vec3 size, Span<MeshPart> parts)
    {
        // Every primitive is its own mirror image: a mirrored size (a left ear copied from a right
        // one with scale −1) draws the same shape, and stays right way out.
        size = Vec3.Abs(size);
        switch (shape)
        {
            case ModelShape.Box: parts[0] = new(PrimitiveMesh.Box, Matrix4x4.CreateScale(size)); return 1;
            case ModelShape.Sphere: parts[0] = new(PrimitiveMesh.Sphere, Matrix4x4.CreateScale(size)); return 1;
            case ModelShape.Cylinder: parts[0] = new(PrimitiveMesh.Cylinder, Matrix4x4.CreateScale(size)); return 1;
            case ModelShape.Cone: parts[0] = new(PrimitiveMesh.Cone, Matrix4x4.CreateScale(size)); return 1;
            case ModelShape.Plane: parts[0] = new(PrimitiveMesh.Plane, Matrix4x4.CreateScale(size.X, 1f, size.Z)); return 1;
            case ModelShape.Disc: parts[0] = new(PrimitiveMesh.Disc, Matrix4x4.CreateScale(size.X, 1f, size.Z)); return 1;
            case ModelShape.Ring: parts[0] = new(PrimitiveMesh.Ring, Matrix4x4.CreateScale(size.X, 1f, size.Z)); return 1;
            case ModelShape.Capsule:
            {
                // The ends keep their roundness whatever the height: a tube plus two half spheres of the width.
                float w = size.X, h = size.Y, d = size.Z;
                float straight = h - w;
                if (straight <= 0f)
                {
                    parts[0] = new(PrimitiveMesh.Sphere, Matrix4x4.CreateScale(size));
                    return 1;
                }
                float half = straight * 0.5f;
                parts[0] = new(PrimitiveMesh.Tube, Matrix4x4.CreateScale(w, straight, d));
                parts[1] = new(PrimitiveMesh.Hemisphere, Matrix4x4.CreateScale(w, w, d) * Matrix4x4.CreateTranslation(0, half, 0));
                // The lower end is the upper one turned over (a rotation, so it stays right way out).
                parts[2] = new(PrimitiveMesh.Hemisphere, Matrix4x4.CreateScale(w, w, d) * Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, -half, 0));
                return 3;
            }
            default: throw new ArgumentOutOfRangeException(nameof(shape));
        }
    }

    // ---- builders ----

    sealed class Builder
    {
        public readonly List<Vec3> P = new();
        public readonly List<Vec3> N = new();
        public readonly List<Vec2> T = new();
        public readonly List<ushort> I = new();

        public ushort Vertex(Vec3 p, Vec3 n, Vec2 t)
        {
            P.Add(p); N.Add(Vec3.Normalize(n)); T.Add(t);
            return checked((ushort)(P.Count - 1));
        }

        /// <summary>Adds a triangle wound to face along its vertices' normals, whatever order it was given in.</summary>
        public void Triangle(ushort a, ushort b, ushort c)
        {
            var face = Vec3.Cross(P[b] - P[a], P[c] - P[a]);
            if (face.LengthSquared() < 1e-12f) return;      // collapsed at a pole: nothing to draw
            var outward = N[a] + N[b] + N[c];
            if (Vec3.Dot(face, outward) < 0) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        public void Quad(ushort a, ushort b, ushort c, ushort d) { Triangle(a, b, c); Triangle(a, c, d); }

        public MeshData Done() => new() { Positions = P.ToArray(), Normals = N.ToArray(), TexCoords = T.ToArray(), Indices = I.ToArray() };
    }

    static MeshData BuildBox()
    {
        var b = new Builder();
        Span<Vec3> axes = stackalloc Vec3[] { Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ };
        foreach (var n in axes)
        {
            // Two directions across the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vec3.UnitX : Vec3.UnitY;
            var v = Vec3.Cross(n, u);
            var c = n * 0.5f;
            var a0 = b.Vertex(c - u * 0.5f - v * 0.5f, n, new(0, 0));
            var a1 = b.Vertex(c + u * 0.5f - v * 0.5f, n, new(1, 0));
            var a2 = b.Vertex(c + u * 0.5f + v * 0.5f, n, new(1, 1));
            var a3 = b.Vertex(c - u * 0.5f + v * 0.5f, n, new(0, 1));
            b.Quad(a0, a1, a2, a3);
        }
        return b.Done();
    }

    /// <summary>Latitude bands <paramref name="fromBand"/>..<paramref name="toBand"/> of <paramref name="rings"/>, counted from the top pole.</summary>
    static MeshData BuildSphere(int rings, int slices, int fromBand, int toBand)
    {
        var b = new Builder();
        int cols = slices + 1;
        for (int r = fromBand; r <= toBand; r++)
        {
            float theta = MathF.PI * r / rings;                 // 0 at the top pole
            float y = MathF.Cos(theta) * 0.5f, ring = MathF.Sin(theta) * 0.5f;
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2f * MathF.PI * s / slices;
                var p = new Vec3(ring * MathF.Cos(phi), y, ring * MathF.Sin(phi));
                var n = p.LengthSquared() > 0 ? p : Vec3.UnitY;
                b.Vertex(p, n, new Vec2((float)s / slices, (float)r / rings));
            }
        }
        for (int r = 0; r < toBand - fromBand; r++)
            for (int s = 0; s < slices; s++)
            {
                ushort a = (ushort)(r * cols + s), c = (ushort)((r + 1) * cols + s);
                b.Quad(a, (ushort)(a + 1), (ushort)(c + 1), c);
            }
        return b.Done();
    }

    static MeshData BuildCylinder(int slices, bool caps)
    {
        var b = new Builder();
        for (int s = 0; s <= slices; s++)
        {
            float phi = 2f * MathF.PI * s / slices;
            var n = new Vec3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Vertex(n * 0.5f + new Vec3(0, -0.5f, 0), n, new((float)s / slices, 0));
            b.Vertex(n * 0.5f + new Vec3(0, 0.5f, 0), n, new((float)s / slices, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            ushort a = (ushort)(s * 2);
            b.Quad(a, (ushort)(a + 2), (ushort)(a + 3), (ushort)(a + 1));
        }
        if (caps)
        {
            Cap(b, slices, 0.5f, Vec3.UnitY);
            Cap(b, slices, -0.5f, -Vec3.UnitY);
        }
        return b.Done();
    }

    static void Cap(Builder b, int slices, float y, Vec3 n)
    {
        var centre = b.Vertex(new Vec3(0, y, 0), n, new(0.5f, 0.5f));
        ushort first = (ushort)b.P.Count;
        for (int s = 0; s <= slices; s++)
        {
            float phi = 2f * MathF.PI * s / slices;
            b.Vertex(new Vec3(MathF.Cos(phi) * 0.5f, y, MathF.Sin(phi) * 0.5f), n, new(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
        }
        for (int s = 0; s < slices; s++) b.Triangle(centre, (ushort)(first + s), (ushort)(first + s + 1));
    }

    static MeshData BuildCone(int slices)
    {
        var b = new Builder();
        // Side normals lean up by the slope: radius 0.5 over height 1.
        for (int s = 0; s < slices; s++)
        {
            float phi0 = 2f * MathF.PI * s / slices, phi1 = 2f * MathF.PI * (s + 1) / slices, mid = (phi0 + phi1) * 0.5f;
            var n0 = new Vec3(MathF.Cos(phi0), 0.5f, MathF.Sin(phi0));
            var n1 = new Vec3(MathF.Cos(phi1), 0.5f, MathF.Sin(phi1));
            var nt = new Vec3(MathF.Cos(mid), 0.5f, MathF.Sin(mid));
            var a = b.Vertex(new Vec3(MathF.Cos(phi0) * 0.5f, -0.5f, MathF.Sin(phi0) * 0.5f), n0, new((float)s / slices, 0));
            var c = b.Vertex(new Vec3(MathF.Cos(phi1) * 0.5f, -0.5f, MathF.Sin(phi1) * 0.5f), n1, new((float)(s + 1) / slices, 0));
            var tip = b.Vertex(new Vec3(0, 0.5f, 0), nt, new((s + 0.5f) / slices, 1));
            b.Triangle(a, c, tip);
        }
        Cap(b, slices, -0.5f, -Vec3.UnitY);
        return b.Done();
    }

    /// <summary>A flat band between diameters <paramref name="inner"/> and 1 facing up; inner 0 is a disc around a centre vertex.</summary>
    static MeshData BuildRing(int slices, float inner)
    {
        var b = new Builder();
        var n = Vec3.UnitY;
        if (inner <= 0f)
        {
            Cap(b, slices, 0f, n);
            return b.Done();
        }
        float ri = inner * 0.5f;
        for (int s = 0; s <= slices; s++)
        {
            float phi = 2f * MathF.PI * s / slices;
            float c = MathF.Cos(phi), sn = MathF.Sin(phi);
            b.Vertex(new Vec3(c * 0.5f, 0, sn * 0.5f), n, new(0.5f + c * 0.5f, 0.5f + sn * 0.5f));
            b.Vertex(new Vec3(c * ri, 0, sn * ri), n, new(0.5f + c * ri, 0.5f + sn * ri));
        }
        for (int s = 0; s < slices; s++)
        {
            ushort a = (ushort)(s * 2);
            b.Quad(a, (ushort)(a + 2), (ushort)(a + 3), (ushort)(a + 1));
        }
        return b.Done();
    }

    static MeshData BuildPlane()
    {
        var b = new Builder();
        var n = Vec3.UnitY;
        var a0 = b.Vertex(new(-0.5f, 0, -0.5f), n, new(0, 0));
        var a1 = b.Vertex(new(0.5f, 0, -0.5f), n, new(1, 0));
        var a2 = b.Vertex(new(0.5f, 0, 0.5f), n, new(1, 1));
        var a3 = b.Vertex(new(-0.5f, 0, 0.5f), n, new(0, 1));
        b.Quad(a0, a1, a2, a3);
        return b.Done();
    }
}
