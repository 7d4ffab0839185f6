using System.Numerics;
using Raylib_cs;
using EngineColor = ZooRanger.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace ZooRanger.Desktop;

/// <summary>
/// The one place where the game's world meets the drawing library. The game's world is
/// left-handed (+X right, +Y up, +Z forward); raylib's is right-handed. Crossing over mirrors the
/// z axis, here and nowhere else. Mirroring turns every triangle's winding around, so while the
/// world is drawn the faces culled are the front-wound ones (<see cref="BeginWorldFaces"/>), which
/// keeps the outside of every shape the side that shows.
/// The matrices also change convention here: System.Numerics row vectors in, raylib's column
/// vectors out (raylib reads <see cref="Matrix4x4"/> field by field, so each is transposed).
/// </summary>
public static class RaylibSpace
{
    /// <summary>diag(1, 1, −1): its own inverse.</summary>
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vec3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vec3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>A model's local-to-world matrix of the game, for <c>DrawMesh</c>.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(world * MirrorZ);

    /// <summary>The same placement in System.Numerics' own row-vector form, for geometry placed on the CPU (<c>Vector3.Transform</c>).</summary>
    public static Matrix4x4 MirroredModel(in Matrix4x4 world) => world * MirrorZ;

    /// <summary>
    /// The game's view matrix as raylib's: mirrored on both sides, so that raylib's view space is its
    /// usual one (looking down −Z) and raylib's own helpers (billboards) agree with it.
    /// </summary>
    public static Matrix4x4 View(in Matrix4x4 view) => Matrix4x4.Transpose(MirrorZ * view * MirrorZ);

    /// <summary>The game's projection as raylib's: takes raylib's view space (looking down −Z) to the same clip space.</summary>
    public static Matrix4x4 Projection(in Matrix4x4 projection) => Matrix4x4.Transpose(MirrorZ * projection);

    /// <summary>A raylib camera at the same place as the game's camera, for the helpers that take one.</summary>
    public static Camera3D Camera(Vec3 position, Vec3 forward, Vec3 up, float fieldOfView)
        => new(Point(position), Point(position + forward), Direction(up), fieldOfView, CameraProjection.Perspective);

    // rlgl's cull modes (rlCullMode): front = 0, back = 1.
    const int CullFront = 0, CullBack = 1;

    /// <summary>From here until <see cref="EndWorldFaces"/>, everything drawn is world geometry that came through <see cref="Model"/>.</summary>
    public static void BeginWorldFaces()
    {
        Rlgl.DrawRenderBatchActive();       // culling is GL state, not batched
        Rlgl.SetCullFace(CullFront);
    }

    public static void EndWorldFaces()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
    }

    public static RlColor Color(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static RlColor Color(EngineColor c, float alpha) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(alpha));

    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
