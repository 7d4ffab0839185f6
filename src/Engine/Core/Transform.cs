using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Core;

public enum Space { Self, World }

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, with the
/// world placement derived on demand and cached (see Refresh for how the cache stays honest).
/// World axes: +Y up, forward +Z, right +X; positive yaw turns +Z toward +X.
/// </summary>
public sealed class Transform : EngineObject
{
    internal readonly List<Transform> children = new(0);
    Transform? parent;
    Vec3 localPosition;
    Quat localRotation = Quat.Identity;
    Vec3 localScale = Vec3.One;

    bool localChanged = true;
    int worldVersion;
    Transform? cachedParent;
    int cachedParentVersion = -1;
    Vec3 worldPosition;
    Quat worldRotation = Quat.Identity;
    Vec3 lossyScale = Vec3.One;

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public new string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    // ---- local placement ----
    // Setting the placement a transform already has changes nothing: its world placement is not
    // worked out again and its version stays, so that what is written every frame without moving
    // (a rig at rest, a prop re-placed where it stands) counts as standing still.

    public Vec3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (value == localPosition) return;
            localPosition = value;
            MarkDirty();
        }
    }

    public Quat LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quat.Normalize(value);
            if (q == localRotation) return;
            localRotation = q;
            MarkDirty();
        }
    }

    public Vec3 LocalScale
    {
        get => localScale;
        set
        {
            if (value == localScale) return;
            localScale = value;
            MarkDirty();
        }
    }

    public Vec3 LocalEulerAngles
    {
        get => Euler.ToEuler(localRotation);
        set => LocalRotation = Euler.FromEuler(value);
    }

    // ---- world placement ----

    public Vec3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quat Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var r = Quat.Normalize(value);
            LocalRotation = parent == null ? r : Quat.Inverse(parent.Rotation) * r;
        }
    }

    /// <summary>
    /// Changes whenever the world placement is worked out anew (this transform or one above it
    /// moved, turned, scaled or changed parent): a cache of what stands where (the window's merged
    /// geometry) compares it with the value it was built from.
    /// </summary>
    internal int WorldVersion { get { Refresh(); return worldVersion; } }

    /// <summary>World scale, ignoring the shear that rotated non-uniform parents would give.</summary>
    public Vec3 LossyScale { get { Refresh(); return lossyScale; } }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vec3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.FromEuler(value);
    }

    public Vec3 Forward
    {
        get => Vec3.Transform(Vec3.UnitZ, Rotation);
        set => Rotation = Motion.FacingRotation(value);
    }
    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // ---- conversions ----

    /// <summary>Local point to world point (scale, rotation and position).</summary>
    public Vec3 TransformPoint(Vec3 p) => Position + Vec3.Transform(p * LossyScale, Rotation);

    public Vec3 InverseTransformPoint(Vec3 p)
    {
        var s = LossyScale;
        var local = Vec3.Transform(p - Position, Quat.Inverse(Rotation));
        return new Vec3(SafeDiv(local.X, s.X), SafeDiv(local.Y, s.Y), SafeDiv(local.Z, s.Z));
    }

    /// <summary>Local direction to world direction: rotation only, length kept.</summary>
    public Vec3 TransformDirection(Vec3 d) => Vec3.Transform(d, Rotation);
    public Vec3 InverseTransformDirection(Vec3 d) => Vec3.Transform(d, Quat.Inverse(Rotation));

    /// <summary>Local vector to world vector: rotation and scale, no position.</summary>
    public Vec3 TransformVector(Vec3 v) => Vec3.Transform(v * LossyScale, Rotation);

    // ---- turning ----

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, the axis given in this object's frame or in world space.</summary>
    public void Rotate(Vec3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (axis.LengthSquared() < 1e-20f) return;
        var q = Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * Motion.Deg2Rad);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates by Euler angles (degrees), applied about this object's own axes.</summary>
    public void Rotate(Vec3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Euler.FromEuler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vec3 worldPoint)
    {
        var d = worldPoint - Position;
        if (d.LengthSquared() > 0) Rotation = Motion.FacingRotation(d);
    }

    // ---- hierarchy ----

    /// <summary>Re-parents this transform; by default the world placement stays as it was.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{newParent!.Name}'");

        Vec3 pos = default; Quat rot = default; Vec3 scale = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        MarkDirty();

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vec3.One;
            LocalScale = new Vec3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        SceneObject.World.OnParentChanged(SceneObject);
    }

    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>A descendant by a path of names separated by '/'.</summary>
    public Transform? FindPath(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t == null) return null;
        }
        return t;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var p = this; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    internal void DetachFromParentForDestruction()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    // ---- cache ----

    // A change marks only this transform. Its descendants notice when they are read: each keeps
    // the version of its parent's placement it was computed from. So moving an animal costs the
    // same however many parts its model has, and parts nobody reads are never recomputed.
    void MarkDirty() => localChanged = true;

    void Refresh()
    {
        if (parent == null)
        {
            if (!localChanged) return;
            worldPosition = localPosition;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            parent.Refresh();
            if (!localChanged && cachedParentVersion == parent.worldVersion && ReferenceEquals(cachedParent, parent)) return;
            var pr = parent.worldRotation;
            var ps = parent.lossyScale;
            worldPosition = parent.worldPosition + Vec3.Transform(localPosition * ps, pr);
            worldRotation = pr * localRotation;
            lossyScale = ps * localScale;
            cachedParent = parent;
            cachedParentVersion = parent.worldVersion;
        }
        localChanged = false;
        worldVersion++;
    }

    static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;
}

/// <summary>
/// Euler angles in degrees: roll about Z is applied first, then pitch about X, then yaw about Y.
/// Reading gives each angle in [0, 360).
/// </summary>
public static class Euler
{
    public static Quat FromEuler(Vec3 degrees)
    {
        var qy = Quat.CreateFromAxisAngle(Vec3.UnitY, degrees.Y * Motion.Deg2Rad);
        var qx = Quat.CreateFromAxisAngle(Vec3.UnitX, degrees.X * Motion.Deg2Rad);
        var qz = Quat.CreateFromAxisAngle(Vec3.UnitZ, degrees.Z * Motion.Deg2Rad);
        return Quat.Normalize(qy * qx * qz);
    }

    public static Quat FromEuler(float x, float y, float z) => FromEuler(new Vec3(x, y, z));

    public static Vec3 ToEuler(Quat q)
    {
        // In double precision: close to straight up or down, yaw and roll are read from matrix entries
        // of the size of cos(pitch), and single precision would mix them up by tenths of a degree.
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (n == 0) return Vec3.Zero;
        x /= n; y /= n; z /= n; w /= n;
        double r02 = 2 * (x * z + y * w);
        double r12 = 2 * (y * z - x * w);
        double r22 = w * w - x * x - y * y + z * z;
        double r10 = 2 * (x * y + z * w);
        double r11 = w * w - x * x + y * y - z * z;
        double r20 = 2 * (x * z - y * w);
        double r00 = w * w + x * x - y * y - z * z;

        double cosPitch = Math.Sqrt(r02 * r02 + r22 * r22);
        double pitch = Math.Atan2(-r12, cosPitch);
        double yaw, roll;
        if (cosPitch > 1e-9)
        {
            yaw = Math.Atan2(r02, r22);
            roll = Math.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis; put it all in yaw.
            yaw = Math.Atan2(-r20, r00);
            roll = 0;
        }
        const double toDeg = 180 / Math.PI;
        return new Vec3(Wrap360((float)(pitch * toDeg)), Wrap360((float)(yaw * toDeg)), Wrap360((float)(roll * toDeg)));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        if (a >= 360f) a -= 360f;
        // -0.00001 % 360 + 360 rounds to 360 in single precision
        return a >= 360f ? 0f : a;
    }
}
