using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Navigation;

public enum NavShape { Box, Circle }

/// <summary>
/// Where an obstacle stands on the ground plane, in world units: a box turned about the vertical
/// axis, or a circle. Heights do not matter to the walking surface.
/// </summary>
public readonly struct NavFootprint
{
    public readonly NavShape Shape;
    public readonly float CenterX, CenterZ;
    /// <summary>The box's own right axis on the ground, unit length; its forward axis is (−RightZ, RightX).</summary>
    public readonly float RightX, RightZ;
    /// <summary>Half the box's width along its right axis and its depth along its forward axis.</summary>
    public readonly float HalfX, HalfZ;
    public readonly float Radius;

    NavFootprint(NavShape shape, float cx, float cz, float rx, float rz, float hx, float hz, float radius)
    {
        Shape = shape; CenterX = cx; CenterZ = cz; RightX = rx; RightZ = rz; HalfX = hx; HalfZ = hz; Radius = radius;
    }

    /// <summary>A box of <paramref name="halfX"/> by <paramref name="halfZ"/> turned by <paramref name="yawDegrees"/> (positive turns +Z toward +X).</summary>
    public static NavFootprint Box(float centerX, float centerZ, float halfX, float halfZ, float yawDegrees = 0f)
    {
        float a = yawDegrees * Motion.Deg2Rad;
        return BoxAlong(centerX, centerZ, MathF.Cos(a), -MathF.Sin(a), halfX, halfZ);
    }

    /// <summary>A box whose right axis points along (rightX, rightZ) (need not be unit length; zero means +X).</summary>
    public static NavFootprint BoxAlong(float centerX, float centerZ, float rightX, float rightZ, float halfX, float halfZ)
    {
        float l = MathF.Sqrt(rightX * rightX + rightZ * rightZ);
        if (l < 1e-6f) { rightX = 1f; rightZ = 0f; }
        else { rightX /= l; rightZ /= l; }
        return new NavFootprint(NavShape.Box, centerX, centerZ, rightX, rightZ, MathF.Abs(halfX), MathF.Abs(halfZ), 0f);
    }

    public static NavFootprint Circle(float centerX, float centerZ, float radius)
        => new(NavShape.Circle, centerX, centerZ, 1f, 0f, 0f, 0f, MathF.Abs(radius));

    /// <summary>Distance from a ground point to the shape; 0 inside it.</summary>
    public float DistanceTo(float x, float z)
    {
        float px = x - CenterX, pz = z - CenterZ;
        if (Shape == NavShape.Circle)
            return MathF.Max(0f, MathF.Sqrt(px * px + pz * pz) - Radius);
        float u = MathF.Abs(px * RightX + pz * RightZ) - HalfX;   // along right
        float v = MathF.Abs(-px * RightZ + pz * RightX) - HalfZ;  // along forward
        u = MathF.Max(u, 0f);
        v = MathF.Max(v, 0f);
        return MathF.Sqrt(u * u + v * v);
    }

    /// <summary>The shape's bounding rectangle on the ground, grown by <paramref name="margin"/>.</summary>
    public void GetBounds(float margin, out float minX, out float minZ, out float maxX, out float maxZ)
    {
        float ex, ez;
        if (Shape == NavShape.Circle) { ex = ez = Radius; }
        else
        {
            // Extent of a turned box along the world axes: the right and forward half-axes projected.
            ex = MathF.Abs(RightX) * HalfX + MathF.Abs(RightZ) * HalfZ;
            ez = MathF.Abs(RightZ) * HalfX + MathF.Abs(RightX) * HalfZ;
        }
        minX = CenterX - ex - margin; maxX = CenterX + ex + margin;
        minZ = CenterZ - ez - margin; maxZ = CenterZ + ez + margin;
    }

    /// <summary>The four corners of a box in order around it (for outlines); a circle gives the corners of its bounding square.</summary>
    public void GetCorners(Span<Vec2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners need room for four points", nameof(corners));
        float hx = Shape == NavShape.Circle ? Radius : HalfX;
        float hz = Shape == NavShape.Circle ? Radius : HalfZ;
        float fx = -RightZ, fz = RightX;
        corners[0] = new Vec2(CenterX - RightX * hx - fx * hz, CenterZ - RightZ * hx - fz * hz);
        corners[1] = new Vec2(CenterX + RightX * hx - fx * hz, CenterZ + RightZ * hx - fz * hz);
        corners[2] = new Vec2(CenterX + RightX * hx + fx * hz, CenterZ + RightZ * hx + fz * hz);
        corners[3] = new Vec2(CenterX - RightX * hx + fx * hz, CenterZ - RightZ * hx + fz * hz);
    }
}
