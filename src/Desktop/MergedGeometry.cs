using System.Numerics;
using Raylib_cs;
using ZooRanger.Engine.Rendering;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace ZooRanger.Desktop;

/// <summary>
/// Triangles of many models in one vertex list, placed in raylib's world space and coloured per
/// vertex, so that one draw call shows them all. A draw costs software GL tens of microseconds
/// whatever its size, and the level has hundreds of parts in dozens of colours: merged, the still
/// props are a few draws and the moving models one or two. Indices are 16-bit, so a list holds at
/// most <see cref="MaxVertices"/> vertices; the caller starts another when one is full.
/// </summary>
internal sealed class GeometryList
{
    public const int MaxVertices = 65535;

    public readonly float[] Positions;
    public readonly float[] Normals;
    public readonly byte[] Colors;
    public readonly ushort[] Indices;
    public int VertexCount, IndexCount;

    public GeometryList(int vertices, int indices)
    {
        Positions = new float[vertices * 3];
        Normals = new float[vertices * 3];
        Colors = new byte[vertices * 4];
        Indices = new ushort[indices];
    }

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    public bool Fits(MeshData mesh) => VertexCount + mesh.Positions.Length <= Positions.Length / 3 && IndexCount + mesh.Indices.Length <= Indices.Length;

    /// <summary>
    /// Adds a unit mesh placed by <paramref name="model"/> (raylib's space, row vectors: a game
    /// matrix times the z mirror), its normals turned by the inverse transpose, so that stretched
    /// parts (a long thin fence rail) stay lit as they were drawn one by one.
    /// </summary>
    public void Add(MeshData mesh, in Matrix4x4 model, RlColor color, Vector3 eye, bool cullBackFaces)
    {
        if (!Matrix4x4.Invert(model, out var inverse)) return;     // flattened to nothing: nothing to see
        var normal = Matrix4x4.Transpose(inverse);
        var src = mesh.Indices;
        var dst = Indices;
        int k = IndexCount;
        var ps = mesh.Positions;
        if (!cullBackFaces)
        {
            int first = VertexCount;
            for (int i = 0; i < ps.Length; i++) Put(first + i, ps[i], mesh.Normals[i], model, normal, color);
            for (int i = 0; i < src.Length; i++) dst[k + i] = (ushort)(first + src[i]);
            IndexCount = k + src.Length;
            VertexCount += ps.Length;
            return;
        }
        // Which faces show is asked in the unit mesh's own space, of the eye brought there: a part's
        // placement keeps the sides of its faces, so only the vertices of faces that show are placed.
        var local = Vector3.Transform(eye, inverse);
        var planes = FacePlanes.Of(mesh);
        var slot = slots;
        if (slot.Length < ps.Length) slots = slot = new int[Math.Max(ps.Length, slot.Length * 2)];
        Array.Fill(slot, -1, 0, ps.Length);
        int next = VertexCount;
        for (int t = 0, i = 0; i + 2 < src.Length; t++, i += 3)
        {
            var q = planes[t];
            if (q.X * local.X + q.Y * local.Y + q.Z * local.Z - q.W <= 0f) continue;
            for (int j = 0; j < 3; j++)
            {
                int u = src[i + j];
                if (slot[u] < 0) { slot[u] = next; Put(next++, ps[u], mesh.Normals[u], model, normal, color); }
                dst[k++] = (ushort)slot[u];
            }
        }
        IndexCount = k;
        VertexCount = next;
    }

    // Where each vertex of the unit mesh being added went in the list (−1: not yet); made once, grown for the largest mesh.
    int[] slots = new int[128];

    void Put(int at, Vector3 position, Vector3 normalIn, in Matrix4x4 model, in Matrix4x4 normal, RlColor color)
    {
        var p = Vector3.Transform(position, model);
        var n = Vector3.TransformNormal(normalIn, normal);
        int v = at * 3;
        Positions[v] = p.X; Positions[v + 1] = p.Y; Positions[v + 2] = p.Z;
        Normals[v] = n.X; Normals[v + 1] = n.Y; Normals[v + 2] = n.Z;
        int c = at * 4;
        Colors[c] = color.R; Colors[c + 1] = color.G; Colors[c + 2] = color.B; Colors[c + 3] = color.A;
    }
}

/// <summary>
/// Each triangle of a unit mesh as a plane, (b − a) × (c − a) and its offset: in the game's winding the
/// normal points out of the shape, so the triangle shows to an eye on the plane's positive side.
/// </summary>
internal static class FacePlanes
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MeshData, Vector4[]> made = new();

    public static Vector4[] Of(MeshData mesh) => made.GetValue(mesh, static m =>
    {
        var idx = m.Indices;
        var planes = new Vector4[idx.Length / 3];
        for (int t = 0; t < planes.Length; t++)
        {
            var a = m.Positions[idx[t * 3]];
            var n = Vector3.Cross(m.Positions[idx[t * 3 + 1]] - a, m.Positions[idx[t * 3 + 2]] - a);
            planes[t] = new Vector4(n, Vector3.Dot(n, a));
        }
        return planes;
    });
}

internal static class Facing
{
    /// <summary>
    /// Whether triangle a, b, c of raylib-space positions faces the eye. The game's triangles are
    /// wound with their cross product pointing out of the shape; mirroring into raylib's space turns
    /// it inwards, so a triangle shows when its cross product points away from the eye. Software
    /// GL sets up every triangle it is given before it culls the back ones on the main thread; a
    /// triangle never sent costs nothing.
    /// </summary>
    public static unsafe bool Faces(float* pos, int a, int b, int c, Vector3 eye)
    {
        var pa = new Vector3(pos[a * 3], pos[a * 3 + 1], pos[a * 3 + 2]);
        var pb = new Vector3(pos[b * 3], pos[b * 3 + 1], pos[b * 3 + 2]);
        var pc = new Vector3(pos[c * 3], pos[c * 3 + 1], pos[c * 3 + 2]);
        return Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), eye - pa) < 0f;
    }

    /// <summary>
    /// Whether the triangle lies wholly outside one of <paramref name="planes"/> (raylib space,
    /// normals pointing in): off the screen, so software GL need not clip it away.
    /// </summary>
    public static unsafe bool Outside(float* pos, int a, int b, int c, ReadOnlySpan<Vector4> planes, float slack)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var q = planes[i];
            if (q.X * pos[a * 3] + q.Y * pos[a * 3 + 1] + q.Z * pos[a * 3 + 2] + q.W >= -slack) continue;
            if (q.X * pos[b * 3] + q.Y * pos[b * 3 + 1] + q.Z * pos[b * 3 + 2] + q.W >= -slack) continue;
            if (q.X * pos[c * 3] + q.Y * pos[c * 3 + 1] + q.Z * pos[c * 3 + 2] + q.W >= -slack) continue;
            return true;
        }
        return false;
    }

    public static unsafe bool Faces(float[] pos, int a, int b, int c, Vector3 eye)
    {
        fixed (float* p = pos) return Faces(p, a, b, c, eye);
    }
}

/// <summary>
/// The view a still mesh's triangles were last chosen for. They are chosen with room to spare — a
/// triangle is left out only if it faces away from every eye within <see cref="Slack"/> of this
/// one, or lies off the screen by more than <see cref="FrustumSlack"/> — so the same choice holds,
/// showing exactly the same picture, until the eye has moved that far or the camera has turned.
/// The camera follows the ranger at a walk: the choice is made again every few dozen frames.
/// </summary>
internal readonly record struct CullView(Vector3 Eye, Vector3 Forward, float FieldOfView, float Aspect)
{
    public const float Slack = 1f;
    /// <summary>The slack plus how far a turn within <see cref="SameTurn"/> moves a point 120 units away (the view reaches no farther on the field).</summary>
    public const float FrustumSlack = Slack + 4f;

    public bool SameTurn(in CullView other) => Vector3.Dot(Forward, other.Forward) > 0.9995f && FieldOfView == other.FieldOfView && Aspect == other.Aspect;
}

/// <summary>
/// A GPU mesh made from a <see cref="GeometryList"/>: uploaded once at its full size (a block of
/// still props), or kept at a fixed capacity and refilled every frame (the moving models).
/// </summary>
internal sealed unsafe class MergedMesh : IDisposable
{
    Mesh mesh;
    readonly bool dynamic;
    int capacityVertices, capacityIndices;
    int triangles;
    bool uploaded;

    MergedMesh(bool dynamic, int vertices, int indices)
    {
        this.dynamic = dynamic;
        capacityVertices = vertices;
        capacityIndices = indices;
    }

    /// <summary>A mesh that is refilled each frame, with room for this many vertices and indices.</summary>
    public static MergedMesh Dynamic(int vertices, int indices)
    {
        var m = new MergedMesh(true, vertices, indices);
        m.Allocate(vertices, indices);
        UploadMesh(ref m.mesh, true);
        m.uploaded = true;
        return m;
    }

    /// <summary>A mesh that holds still geometry, given (and given again) by <see cref="Load"/>.</summary>
    public static MergedMesh Still() => new(false, 0, 0);

    /// <summary>Replaces what a still mesh holds with exactly what the list holds. No managed memory: the old GPU mesh goes, a new one comes.</summary>
    public void Load(GeometryList list)
    {
        if (dynamic) throw new InvalidOperationException("a dynamic mesh is refilled, not loaded");
        Dispose();
        triangles = list.IndexCount / 3;
        if (triangles == 0) return;
        capacityVertices = list.VertexCount;
        capacityIndices = list.IndexCount;
        Allocate(list.VertexCount, list.IndexCount);
        Copy(list);
        // The indices are sent anew each frame, only those of triangles that face the camera.
        UploadMesh(ref mesh, true);
        uploaded = true;
        // Each triangle's plane, worked out once: which way a triangle faces is then one dot product a frame.
        planes = (Vector4*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)triangles, (nuint)sizeof(Vector4));
        var pos = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < triangles; t++)
        {
            int a = idx[t * 3], b = idx[t * 3 + 1], c = idx[t * 3 + 2];
            var pa = new Vector3(pos[a * 3], pos[a * 3 + 1], pos[a * 3 + 2]);
            var n = Vector3.Cross(new Vector3(pos[b * 3], pos[b * 3 + 1], pos[b * 3 + 2]) - pa, new Vector3(pos[c * 3], pos[c * 3 + 1], pos[c * 3 + 2]) - pa);
            float length = n.Length();
            planes[t] = length > 0f ? new Vector4(n / length, Vector3.Dot(n, pa) / length) : new Vector4(0f, 0f, 0f, float.MaxValue);
        }
        culledFor = null;
    }

    // A still mesh's triangles as planes (raylib space, so the normal points into the shape: a triangle shows to an eye behind its plane).
    Vector4* planes;

    /// <summary>
    /// Sends, of a still mesh's triangles, only those that face <paramref name="eye"/>: half of a
    /// closed shape's triangles face away, and software GL would set each one up before culling it.
    /// <paramref name="scratch"/> holds the chosen indices on their way.
    /// </summary>
    /// <param name="view">What else the view depends on (the camera's forward, field of view and aspect): a change chooses again.</param>
    public void CullFor(Vector3 eye, in CullView view, ushort[] scratch, ReadOnlySpan<Vector4> planes)
    {
        if (!uploaded || dynamic) return;
        // The triangles chosen for an eye nearby still hold: they were chosen with room to spare.
        if (culledFor is { } last && Vector3.DistanceSquared(last.Eye, eye) < CullView.Slack * CullView.Slack && last.SameTurn(view)) return;
        culledFor = view with { Eye = eye };
        int n = capacityIndices, k = 0;
        var pos = mesh.Vertices;
        var idx = mesh.Indices;
        var faces = this.planes;
        for (int t = 0, i = 0; i + 2 < n; t++, i += 3)
        {
            var q = faces[t];
            // Kept if it faces any eye within the slack of this one; the driver culls the rest as before.
            if (q.X * eye.X + q.Y * eye.Y + q.Z * eye.Z - q.W >= CullView.Slack) continue;
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if (planes.Length > 0 && Facing.Outside(pos, a, b, c, planes, CullView.FrustumSlack)) continue;
            scratch[k] = (ushort)a; scratch[k + 1] = (ushort)b; scratch[k + 2] = (ushort)c;
            k += 3;
        }
        triangles = k / 3;
        if (k > 0) fixed (ushort* x = scratch) UpdateMeshBuffer(mesh, 6, x, k * 2, 0);
    }

    CullView? culledFor;

    public int Triangles => triangles;

    void Allocate(int vertices, int indices)
    {
        // raylib frees these with its own allocator when the mesh is unloaded.
        mesh = new Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
        mesh.Vertices = (float*)MemAlloc((uint)(Math.Max(1, vertices) * 3 * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(Math.Max(1, vertices) * 3 * sizeof(float)));
        mesh.Colors = (byte*)MemAlloc((uint)(Math.Max(1, vertices) * 4));
        mesh.Indices = (ushort*)MemAlloc((uint)(Math.Max(3, indices) * sizeof(ushort)));
    }

    void Copy(GeometryList list)
    {
        fixed (float* p = list.Positions) Buffer.MemoryCopy(p, mesh.Vertices, (long)capacityVertices * 12, (long)list.VertexCount * 12);
        fixed (float* n = list.Normals) Buffer.MemoryCopy(n, mesh.Normals, (long)capacityVertices * 12, (long)list.VertexCount * 12);
        fixed (byte* c = list.Colors) Buffer.MemoryCopy(c, mesh.Colors, (long)capacityVertices * 4, (long)list.VertexCount * 4);
        fixed (ushort* i = list.Indices) Buffer.MemoryCopy(i, mesh.Indices, (long)capacityIndices * 2, (long)list.IndexCount * 2);
    }

    /// <summary>Sends what the list holds now (a dynamic mesh only); what lies past it is not drawn.</summary>
    public void Refill(GeometryList list)
    {
        if (!dynamic) throw new InvalidOperationException("a still mesh is never refilled");
        int v = Math.Min(list.VertexCount, capacityVertices);
        int i = Math.Min(list.IndexCount, capacityIndices) / 3 * 3;
        triangles = i / 3;
        if (triangles == 0) return;
        fixed (float* p = list.Positions) UpdateMeshBuffer(mesh, 0, p, v * 12, 0);
        fixed (float* n = list.Normals) UpdateMeshBuffer(mesh, 2, n, v * 12, 0);
        fixed (byte* c = list.Colors) UpdateMeshBuffer(mesh, 3, c, v * 4, 0);
        fixed (ushort* x = list.Indices) UpdateMeshBuffer(mesh, 6, x, i * 2, 0);
    }

    /// <summary>One draw of every triangle it holds, with the material's shader and colour (white: the vertices carry the colours).</summary>
    public bool Draw(Material material)
    {
        if (triangles == 0) return false;
        var m = mesh;
        m.TriangleCount = triangles;
        DrawMesh(m, material, Matrix4x4.Identity);
        return true;
    }

    public void Dispose()
    {
        if (!uploaded) return;
        uploaded = false;
        UnloadMesh(mesh);
        if (planes != null) { System.Runtime.InteropServices.NativeMemory.Free(planes); planes = null; }
        mesh = default;
        if (!dynamic) triangles = 0;
    }
}
