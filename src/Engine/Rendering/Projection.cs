using System.Numerics;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Rendering;

/// <summary>A half-line in world space: where a screen point looks from, and where it looks.</summary>
public readonly record struct Ray(Vec3 Origin, Vec3 Direction)
{
    public Vec3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the horizontal plane y = <paramref name="height"/>, if it goes that way.</summary>
    public bool TryIntersectHorizontalPlane(float height, out Vec3 hit)
    {
        hit = default;
        if (MathF.Abs(Direction.Y) < 1e-6f) return false;
        float t = (height - Origin.Y) / Direction.Y;
        if (t < 0) return false;
        hit = GetPoint(t);
        hit.Y = height;
        return true;
    }
}

/// <summary>
/// The one definition of how the game's world reaches the screen. The window draws with exactly
/// these matrices (after its single change of handedness), and <see cref="Camera"/> answers
/// world-to-screen questions with them, so what the UI places over a world point is where it is drawn.
/// Matrices follow System.Numerics: row vectors, <c>p * World * View * Projection</c>.
/// View space is the game's own: +X right, +Y up, +Z along the camera's forward.
/// Clip space is OpenGL's: x, y, z in [-w, w], w = depth along forward.
/// </summary>
public static class Projection
{
    /// <summary>World to view space of a viewer at <paramref name="position"/> turned by <paramref name="rotation"/>; scale is ignored.</summary>
    public static Matrix4x4 View(Vec3 position, Quat rotation)
        => Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quat.Conjugate(Quat.Normalize(rotation)));

    /// <summary>Perspective from view space (looking along +Z) to clip space. <paramref name="fieldOfViewDegrees"/> is vertical.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float fov = Math.Clamp(fieldOfViewDegrees, 1f, 179f) * Motion.Deg2Rad;
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 1f;
        if (!(near > 0)) near = 0.01f;
        if (!(far > near)) far = near + 1f;
        float f = 1f / MathF.Tan(fov * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>
    /// A world point to screen pixels, x right and y up from the bottom-left corner; z is the
    /// distance along the viewer's forward, negative (and x, y not meaningful) behind the viewer.
    /// </summary>
    public static Vec3 WorldToScreen(in Matrix4x4 viewProjection, Vec3 world, Vec2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        float w = clip.W;
        // On the viewer's own plane the point has no place on the screen; keep the numbers finite.
        if (MathF.Abs(w) < 1e-6f) w = w < 0 ? -1e-6f : 1e-6f;
        float x = (clip.X / w * 0.5f + 0.5f) * screenSize.X;
        float y = (clip.Y / w * 0.5f + 0.5f) * screenSize.Y;
        return new Vec3(x, y, clip.W);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, y up), for a viewer with these settings.</summary>
    public static Ray ScreenToRay(Vec3 position, Quat rotation, float fieldOfViewDegrees, float near, Vec2 screen, Vec2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float tan = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * Motion.Deg2Rad * 0.5f);
        float nx = screenSize.X > 0 ? screen.X / screenSize.X * 2f - 1f : 0f;
        float ny = screenSize.Y > 0 ? screen.Y / screenSize.Y * 2f - 1f : 0f;
        var viewDir = new Vec3(nx * tan * aspect, ny * tan, 1f);   // z = 1: the near plane sits at t = near
        var dir = Vec3.Transform(viewDir, rotation);
        var origin = position + dir * MathF.Max(near, 0f);
        return new Ray(origin, Vec3.Normalize(dir));
    }
}

/// <summary>The six planes of a view volume, for skipping what a camera cannot see.</summary>
public readonly struct Frustum
{
    readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>Planes of the volume that <paramref name="viewProjection"/> maps into clip space.</summary>
    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // Row-vector matrices: clip = p * M, so each clip coordinate is p dotted with a column of M.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(c4 + c1);
        right = Normalize(c4 - c1);
        bottom = Normalize(c4 + c2);
        top = Normalize(c4 - c2);
        near = Normalize(c4 + c3);
        far = Normalize(c4 - c3);
    }

    static Vector4 Normalize(Vector4 p)
    {
        float len = new Vec3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    /// <summary>
    /// The planes that cut through the sphere (it lies partly outside each), as (normal, offset) with
    /// the normal pointing in; returns how many were written. A sphere wholly inside has none.
    /// </summary>
    public int Crossing(Vec3 center, float radius, Span<Vector4> planes)
    {
        var p = new Vector4(center, 1f);
        int n = 0;
        Span<Vector4> all = stackalloc Vector4[] { left, right, bottom, top, near, far };
        for (int i = 0; i < all.Length; i++)
        {
            float d = Vector4.Dot(all[i], p);
            if (d < radius && n < planes.Length) planes[n++] = all[i];
        }
        return n;
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Intersects(Vec3 center, float radius)
    {
        var p = new Vector4(center, 1f);
        return Vector4.Dot(left, p) >= -radius && Vector4.Dot(right, p) >= -radius
            && Vector4.Dot(bottom, p) >= -radius && Vector4.Dot(top, p) >= -radius
            && Vector4.Dot(near, p) >= -radius && Vector4.Dot(far, p) >= -radius;
    }
}
