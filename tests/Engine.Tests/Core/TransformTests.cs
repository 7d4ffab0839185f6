/*
 * Checks that a transform converts local position, rotation and scale to world placement and back,
 * through parent chains, reparenting, Euler angles and version counters. Tests that need objects
 * create their own World, so nothing carries over from one test to the next. The theories fed by
 * Parents build their hierarchy with Chain, then write on one side (world or local) and read on
 * the other. Several tests read a placement before changing an ancestor, so the order of reads and
 * writes is part of what they check. Comparisons allow a small tolerance for rounding, except
 * where a value must come through untouched.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Tests.Mathematics;

namespace ZooRanger.Engine.Tests.Core;

public class TransformTests
{
    static Vec3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Parents: position, Euler rotation, scale.</summary>
    public static TheoryData<Vec3, Vec3, Vec3> Parents => new()
    {
        { V(0, 0, 0), V(0, 0, 0), V(1, 1, 1) },
        { V(3, -1, 7), V(0, 90, 0), V(1, 1, 1) },
        { V(3, -1, 7), V(30, 45, 10), V(2, 2, 2) },
        { V(-5, 2, 0), V(0, 200, 0), V(1, 3, 0.5f) },
        { V(1, 1, 1), V(-20, 10, 170), V(0.25f, 0.25f, 0.25f) },
    };

    /// <summary>
    /// Hangs the parent under a grandparent that is lifted by 10 and yawed by -30 degrees. Even the
    /// row with zero position, zero rotation and unit scale then has a world placement that differs
    /// from its local one, so code that mixed up the two would fail there as well.
    /// </summary>
    static (Transform grand, Transform parent) Chain(World world, Vec3 pos, Vec3 euler, Vec3 scale)
    {
        var grand = world.CreateObject("G").Transform;
        grand.LocalPosition = V(0, 10, 0);
        grand.LocalRotation = Near.Yaw(-30);
        var parent = world.CreateObject("P", grand).Transform;
        parent.LocalPosition = pos;
        parent.LocalEulerAngles = euler;
        parent.LocalScale = scale;
        return (grand, parent);
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void WorldAndLocalPlacement_RoundTrip(Vec3 pos, Vec3 euler, Vec3 scale)
    {
        using var world = new World();
        var (_, parent) = Chain(world, pos, euler, scale);
        var child = world.CreateObject("C", parent).Transform;
        var wanted = V(4, -2, 9);
        var facing = Euler.FromEuler(10, 75, -5);

        // The world setters must store local values that undo the whole chain above the child; the
        // reads below go back up through that chain.
        child.Position = wanted;
        child.Rotation = facing;

        Near.Equal(wanted, child.Position, 1e-4f);
        Near.SameRotation(facing, child.Rotation, 1e-5f);
        // The local position that the setter stored must agree with the parent's point conversion
        // in both directions, not only with the child's own getter.
        Near.Equal(wanted, parent.TransformPoint(child.LocalPosition), 1e-4f);
        Near.Equal(child.LocalPosition, parent.InverseTransformPoint(wanted), 1e-4f);
        // the child's own axes: its forward is its rotation applied to +Z
        Near.Equal(Vec3.Transform(Vec3.UnitZ, facing), child.Forward, 1e-5f);
        Near.Equal(child.LossyScale, parent.LossyScale * child.LocalScale);
    }

    [Fact]
    public void MovingAParent_MovesItsChildren_EvenAfterTheyWereRead()
    {
        using var world = new World();
        var parent = world.CreateObject("P").Transform;
        var child = world.CreateObject("C", parent).Transform;
        var grandchild = world.CreateObject("GC", child).Transform;
        child.LocalPosition = V(0, 0, 1);
        grandchild.LocalPosition = V(0, 0, 1);
        // Reading here makes the grandchild work out its placement before any ancestor changes.
        // Without this read, a stale stored placement would go unnoticed in the steps below.
        Near.Equal(V(0, 0, 2), grandchild.Position);

        // A yaw of 90 takes +Z to +X, so the offset (0, 0, 2) becomes (2, 0, 0). The scale of 3
        // then stretches both links, 3 * (1 + 1) = 6, and the move by (1, 1, 1) gives (7, 1, 1).
        parent.Rotation = Near.Yaw(90);
        Near.Equal(V(2, 0, 0), grandchild.Position, 1e-5f);
        parent.LocalScale = V(3, 3, 3);
        Near.Equal(V(6, 0, 0), grandchild.Position, 1e-4f);
        parent.Position = V(1, 1, 1);
        Near.Equal(V(7, 1, 1), grandchild.Position, 1e-4f);
        Near.SameRotation(Near.Yaw(90), grandchild.Rotation);
    }

    [Fact]
    public void AChildMovedBetweenTwoParentsOfTheSameHistory_FollowsTheNewOne()
    {
        // Two parents changed the same number of times: a cache keyed on the change count alone
        // would take the second parent's placement for the first's.
        using var world = new World();
        var a = world.CreateObject("A").Transform;
        var b = world.CreateObject("B").Transform;
        a.Position = V(10, 0, 0);
        b.Position = V(-10, 0, 0);
        var child = world.CreateObject("C", a).Transform;
        child.LocalPosition = V(0, 0, 1);
        Near.Equal(V(10, 0, 1), child.Position);
        // The child's read above has already used a's placement; this one makes b work out its own
        // too, so both parents are in the same state when the child changes hands.
        _ = b.Position;
        // With worldPositionStays false the local (0, 0, 1) is kept, so the world position jumps
        // from (10, 0, 1) to (-10, 0, 1).
        child.SetParent(b, worldPositionStays: false);
        Near.Equal(V(-10, 0, 1), child.Position);
        // moving the old parent no longer moves the child; moving the new one does
        a.Position = V(50, 0, 0);
        Near.Equal(V(-10, 0, 1), child.Position);
        b.Position = V(0, 5, 0);
        Near.Equal(V(0, 5, 1), child.Position);
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void SetParent_KeepsTheWorldPlacement_OrTheLocalOneWhenAsked(Vec3 pos, Vec3 euler, Vec3 scale)
    {
        using var world = new World();
        var (_, parent) = Chain(world, pos, euler, scale);
        var t = world.CreateObject("T").Transform;
        t.LocalPosition = V(2, 3, 4);
        t.LocalRotation = Euler.FromEuler(0, 60, 0);
        t.LocalScale = V(2, 2, 2);

        // By default the world placement stays, so the local values have to be recomputed against
        // the new parent.
        t.SetParent(parent);
        Near.Equal(V(2, 3, 4), t.Position, 1e-4f);
        Near.SameRotation(Euler.FromEuler(0, 60, 0), t.Rotation, 1e-5f);
        // Scale combines axis by axis, so under a rotated parent with unequal scales no local
        // scale need reproduce (2, 2, 2) exactly. With equal scales it can: under a parent scale
        // of 0.25 the local scale becomes 8.
        if (scale.X == scale.Y && scale.Y == scale.Z) Near.Equal(V(2, 2, 2), t.LossyScale, 1e-4f);

        // Without a parent, local and world placement are the same, so the local position must be
        // the world one again, within the rounding of two conversions.
        t.SetParent(null);
        Near.Equal(V(2, 3, 4), t.LocalPosition, 1e-3f);

        var local = t.LocalPosition;
        t.SetParent(parent, worldPositionStays: false);
        // Compared without a tolerance: keeping the local placement means not recomputing it at
        // all.
        Assert.Equal(local, t.LocalPosition);
        Assert.Same(parent, t.Parent);
        Assert.Contains(t, parent.Children);
    }

    [Fact]
    public void SetParent_RefusesToMakeALoop()
    {
        using var world = new World();
        var a = world.CreateObject("A").Transform;
        var b = world.CreateObject("B", a).Transform;
        // Placing a under its own child would make it its own ancestor, and a walk up the parents
        // would never reach a root. The last assert shows that a refused call leaves a where it
        // was.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Null(a.Parent);
    }

    /// <summary>
    /// The rows cover angles outside one turn (450 comes back as 90, -90 as 270), pitches at or
    /// close to straight up and down, and a pitch beyond 90, which comes back as a different
    /// triple.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, -90, 0)]
    [InlineData(0, 450, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-10, -20, -30)]
    [InlineData(45, 180, 0)]
    [InlineData(80, 300, 250)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 30, 0)]
    [InlineData(89.9f, 30, 20)]
    [InlineData(89.99f, 200, 75)]
    [InlineData(-89.95f, 10, 300)]
    [InlineData(120, 0, 0)]     // the same rotation is (60, 180, 180)
    [InlineData(0, 359.99f, 0)]
    [InlineData(0.001f, 0.001f, 0.001f)]
    public void EulerAngles_AreEachIn0To360_AndRoundTrip(float x, float y, float z)
    {
        using var world = new World();
        var t = world.CreateObject("T").Transform;
        t.EulerAngles = V(x, y, z);
        var read = t.EulerAngles;

        foreach (var a in new[] { read.X, read.Y, read.Z }) Assert.InRange(a, 0f, 359.99999f);
        // the same rotation: the same forward and up, to a hundredth of a degree
        var given = Euler.FromEuler(x, y, z);
        // Different triples can describe one rotation, so the angles are turned back into
        // rotations first. Two perpendicular axes that match also fix the third.
        var back = Euler.FromEuler(read);
        Near.Equal(Vec3.Transform(Vec3.UnitZ, given), Vec3.Transform(Vec3.UnitZ, back), 2e-4f);
        Near.Equal(Vec3.Transform(Vec3.UnitY, given), Vec3.Transform(Vec3.UnitY, back), 2e-4f);
        // At a pitch of 90 or -90, yaw and roll turn about the same line, so only their
        // combination can be recovered. A pitch of 120 is left out as well, since it reads back as
        // 60.
        if (MathF.Abs(x) < 89)
        {
            // away from straight up or down the angles themselves come back (as angles)
            Assert.Equal(0, AngleGap(x, read.X), 2);
            Assert.Equal(0, AngleGap(y, read.Y), 2);
            Assert.Equal(0, AngleGap(z, read.Z), 2);
        }
    }

    [Fact]
    public void EulerAngles_RoundTripForManyRotations()
    {
        // The fixed seed gives the same rotations on each run, so a failure can be repeated.
        var random = new Random(20240601);
        for (int i = 0; i < 2000; i++)
        {
            // Without the small Y offset, three draws of exactly 0.5 would give a zero vector,
            // which has no direction to normalize.
            var axis = Vec3.Normalize(V(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) + V(0, 1e-3f, 0));
            var q = Quat.CreateFromAxisAngle(axis, random.NextSingle() * 2 * MathF.PI);
            var back = Euler.FromEuler(Euler.ToEuler(q));
            Near.Equal(Vec3.Transform(Vec3.UnitZ, q), Vec3.Transform(Vec3.UnitZ, back), 2e-4f);
            Near.Equal(Vec3.Transform(Vec3.UnitY, q), Vec3.Transform(Vec3.UnitY, back), 2e-4f);
        }
    }

    /// <summary>
    /// Gives the shorter way round between two angles in degrees, so that equal directions count as
    /// equal: 450 and 90 differ by 360, which wraps to 0, and 350 and 10 give min(340, 20) = 20.
    /// </summary>
    static float AngleGap(float a, float b)
    {
        float d = Euler.Wrap360(a - b);
        return MathF.Min(d, 360 - d);
    }

    [Fact]
    public void EulerAngles_ApplyRollThenPitchThenYaw()
    {
        var q = Euler.FromEuler(30, 40, 50);
        // In a quaternion product the rightmost factor acts first, so the roll of 50 comes before
        // the pitch of 30 and the yaw of 40. Swapping factors gives another rotation.
        Near.SameRotation(Near.Yaw(40) * Near.Pitch(30) * Near.Roll(50), q);
    }

    [Fact]
    public void PositiveYaw_TurnsForwardFromPlusZTowardPlusX()
    {
        using var world = new World();
        var t = world.CreateObject("T").Transform;
        Near.Equal(Vec3.UnitZ, t.Forward);
        t.Rotate(Vec3.UnitY, 90);
        Near.Equal(Vec3.UnitX, t.Forward, 1e-6f);
        Near.Equal(-Vec3.UnitZ, t.Right, 1e-6f);
        Near.Equal(Vec3.UnitY, t.Up, 1e-6f);
        Assert.Equal(90f, t.EulerAngles.Y, 3);
        // Turns add up: 90 + 45 = 135 degrees, which points forward halfway between +X and -Z.
        t.Rotate(Vec3.UnitY, 45);
        Near.Equal(Vec3.Normalize(V(1, 0, -1)), t.Forward, 1e-6f);
        Assert.Equal(135f, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void Rotate_InSelfSpaceTurnsAboutTheObjectsAxes_InWorldSpaceAboutTheWorlds()
    {
        using var world = new World();
        var parent = world.CreateObject("P").Transform;
        parent.Rotation = Near.Roll(90);                 // the parent's own axes differ from the world's
        var self = world.CreateObject("S", parent).Transform;
        var inWorld = world.CreateObject("W", parent).Transform;
        self.Rotation = inWorld.Rotation = Near.Yaw(90);  // both face +X in the world

        // After the yaw of 90 the object's right is world -Z, and a quarter turn about -Z takes
        // its forward from +X to -Y.
        self.Rotate(Vec3.UnitX, 90, Space.Self);         // pitch down about its own right (world -Z)
        inWorld.Rotate(Vec3.UnitX, 90, Space.World);     // turn about the world's +X: it still faces +X

        Near.Equal(-Vec3.UnitY, self.Forward, 1e-5f);
        Near.Equal(Vec3.UnitX, inWorld.Forward, 1e-5f);
        // Forward lies on the turning axis and would look the same had nothing turned; up shows
        // the turn, going from +Y to +Z.
        Near.Equal(Vec3.UnitZ, inWorld.Up, 1e-5f);

        // the Euler form turns the same ways
        var self2 = world.CreateObject("S2", parent).Transform;
        var world2 = world.CreateObject("W2", parent).Transform;
        self2.Rotation = world2.Rotation = Near.Yaw(90);
        self2.Rotate(V(90, 0, 0), Space.Self);
        world2.Rotate(V(90, 0, 0), Space.World);
        Near.SameRotation(self.Rotation, self2.Rotation, 1e-5f);
        Near.SameRotation(inWorld.Rotation, world2.Rotation, 1e-5f);
    }

    [Fact]
    public void TransformVector_IncludesScale_TransformDirectionDoesNot()
    {
        using var world = new World();
        var parent = world.CreateObject("P").Transform;
        parent.LocalScale = V(2, 2, 2);
        var t = world.CreateObject("T", parent).Transform;
        t.LocalScale = V(1, 3, 1);
        t.LocalPosition = V(5, 0, 0);
        t.Rotation = Near.Yaw(90);

        // The object's own scale applies along its own axes before the yaw, and the parent's after
        // it: (0, 0, 1) keeps length 1, turns to +X, then doubles. Along Y the result is 1 * 3 * 2
        // = 6.
        Near.Equal(V(2, 0, 0), t.TransformVector(V(0, 0, 1)), 1e-5f);
        Near.Equal(V(0, 6, 0), t.TransformVector(V(0, 1, 0)), 1e-5f);
        Near.Equal(V(1, 0, 0), t.TransformDirection(V(0, 0, 1)), 1e-5f);
        Near.Equal(V(0, 1, 0), t.TransformDirection(V(0, 1, 0)), 1e-5f);
        Near.Equal(V(0, 0, 1), t.InverseTransformDirection(t.TransformDirection(V(0, 0, 1))), 1e-5f);
        // a point takes the position too
        Near.Equal(t.Position + V(2, 0, 0), t.TransformPoint(V(0, 0, 1)), 1e-5f);
    }

    [Fact]
    public void LookAtAndForward_FaceTheTarget()
    {
        using var world = new World();
        var t = world.CreateObject("T").Transform;
        t.Position = V(1, 0, 1);
        // The argument is a point, not a direction: from (1, 0, 1) to (1, 0, -9) is straight along
        // -Z.
        t.LookAt(V(1, 0, -9));
        Near.Equal(-Vec3.UnitZ, t.Forward, 1e-5f);
        // The assigned vector has length 3, yet forward reads back with unit length, and up stays
        // +Y, so no roll creeps in.
        t.Forward = V(3, 0, 0);
        Near.Equal(Vec3.UnitX, t.Forward, 1e-5f);
        Near.Equal(Vec3.UnitY, t.Up, 1e-5f);
    }

    [Fact]
    public void Writing_the_placement_a_transform_has_is_no_change_and_a_real_change_reaches_its_children()
    {
        // A rig at rest writes its parts every frame: that must not read as motion to what caches
        // by the world version (the window merges still models by it).
        using var world = new World();
        var parent = world.CreateObject("P").Transform;
        parent.LocalPosition = V(1, 2, 3);
        parent.LocalRotation = Near.Yaw(40);
        parent.LocalScale = V(2, 2, 2);
        var child = world.CreateObject("C", parent).Transform;
        child.LocalPosition = V(0, 1, 0);
        int p0 = parent.WorldVersion, c0 = child.WorldVersion;

        parent.LocalPosition = parent.LocalPosition;
        parent.LocalRotation = parent.LocalRotation;
        parent.LocalScale = parent.LocalScale;
        parent.Position = parent.Position;
        // The child's rotation was not set before, so identity is the value it already has.
        child.LocalRotation = Quat.Identity;
        Assert.Equal((p0, c0), (parent.WorldVersion, child.WorldVersion));

        parent.LocalRotation = Near.Yaw(41);
        Assert.NotEqual(p0, parent.WorldVersion);
        // Nothing was written to the child itself; its version must change because its parent
        // turned, by only one degree.
        Assert.NotEqual(c0, child.WorldVersion);
        Assert.Equal(parent.TransformPoint(V(0, 1, 0)), child.Position);
    }
}
