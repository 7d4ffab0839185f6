/*
 * Pins down the engine's vector, rotation and random helpers by value: step and turn functions,
 * angle measures, thresholds, the rotation conventions and the spread of random draws. MotionTests
 * and RandomTests lean on Near, which compares vectors and rotations within a tolerance and builds
 * yaw, pitch and roll from degrees. Where a test uses Assert.Equal without a precision, the result
 * must match exactly, which often means the target itself is returned and not a computed
 * neighbour. Random tests seed before they sample, so their statistical limits give the same
 * verdict on each run.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Physics;

// Kept out of a namespace named plain "Math": that would hide System.Math from the other test folders.
namespace ZooRanger.Engine.Tests.Mathematics;

/// <summary>
/// The tolerance is the distance between the two points, not a limit for each component.
/// </summary>
static class Near
{
    public static void Equal(Vec3 expected, Vec3 actual, float tolerance = 1e-5f)
    {
        if (Vec3.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation: q and −q count as equal.</summary>
    public static void SameRotation(Quat expected, Quat actual, float tolerance = 1e-5f)
    {
        // For unit quaternions the dot product is the cosine of half the angle between them, and
        // Abs folds q and −q together. The default tolerance of 1e-5 therefore lets through about
        // half a degree.
        if (1f - MathF.Abs(Quat.Dot(expected, actual)) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Positive yaw swings forward (+Z) toward +X, positive pitch tilts forward down, and roll
    /// turns about forward and leaves it in place.
    /// </summary>
    public static Quat Yaw(float degrees) => Quat.CreateFromAxisAngle(Vec3.UnitY, degrees * Motion.Deg2Rad);
    public static Quat Pitch(float degrees) => Quat.CreateFromAxisAngle(Vec3.UnitX, degrees * Motion.Deg2Rad);
    public static Quat Roll(float degrees) => Quat.CreateFromAxisAngle(Vec3.UnitZ, degrees * Motion.Deg2Rad);
}

public class MotionTests
{
    [Theory]
    [InlineData(1.5f, -2f, 3f, 1.5f, -2f, 3f, 0f)]        // already there
    [InlineData(1.5f, -2f, 3f, 1.5f, -2f, 3f, -1f)]       // already there, even when asked to back off
    [InlineData(0f, 0f, 0f, 3f, 4f, 0f, 5f)]              // step exactly the distance
    [InlineData(0.1f, 0.2f, 0.3f, 1.7f, -2.3f, 0.9f, 100f)] // long step: no overshoot, no rounding
    public void StepTowards_LandsExactlyOnTarget(float cx, float cy, float cz, float tx, float ty, float tz, float maxDelta)
    {
        var target = new Vec3(tx, ty, tz);
        // Exact equality: computing current + direction * distance could miss by a rounding step,
        // so the target has to be returned as it is. At zero distance there is also no direction
        // to divide out.
        Assert.Equal(target, Motion.StepTowards(new Vec3(cx, cy, cz), target, maxDelta));
    }

    [Theory]
    [InlineData(1f, 0.6f, 0.8f)]
    [InlineData(-1f, -0.6f, -0.8f)] // negative step backs away from the target...
    [InlineData(-10f, -6f, -8f)]    // ...however long it is
    public void StepTowards_NotLanding_MovesAlongTheLineByMaxDelta(float maxDelta, float ex, float ey)
    {
        // The line has length 5, so its direction is (0.6, 0.8). A step of -10 gives (-6, -8),
        // with no limit on how far it backs off.
        var p = Motion.StepTowards(new Vec3(0f, 0f, 0f), new Vec3(3f, 4f, 0f), maxDelta);
        Near.Equal(new Vec3(ex, ey, 0f), p);
    }

    /// <summary>
    /// The last row differs from the vector version: at the target with a negative step this one
    /// moves off, 3 - 1 = 2, where StepTowards stays put.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 0f, 5f)]
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(1f, 0f, 0.25f, 0.75f)]
    [InlineData(0f, 1f, 2f, 1f)]       // no overshoot
    [InlineData(0f, 1f, -0.5f, -0.5f)] // negative step backs away
    [InlineData(3f, 3f, -1f, 2f)]      // at the target a zero difference counts as positive
    public void StepTowardsScalar(float current, float target, float maxDelta, float expected)
        => Assert.Equal(expected, Motion.StepTowardsScalar(current, target, maxDelta));

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)] // the same rotation with the opposite sign
    public void TurnTowards_SameRotation_ReturnsTarget(float sign)
    {
        var from = Quat.Normalize(new Quat(0.1f, 0.7f, -0.2f, 0.6f));
        var to = from * sign;
        // No turn is allowed here, yet the result must be the target with its own sign, not the
        // start, which differs from it when sign is -1.
        Assert.Equal(to, Motion.TurnTowards(from, to, 0f));
    }

    [Theory]
    [InlineData(91f)]
    [InlineData(1000f)]
    public void TurnTowards_MaxDegreesCoveringTheTurn_ReturnsTarget(float maxDegrees)
    {
        var to = Near.Yaw(90f);
        // Once the limit covers the 90 degrees, the target comes back exactly, without passing
        // through interpolation.
        Assert.Equal(to, Motion.TurnTowards(Quat.Identity, to, maxDegrees));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)] // a negated target must still be reached the short way, not through 270°
    public void TurnTowards_PartialTurn_TurnsByMaxDegreesTheShortWay(float sign)
    {
        var from = Near.Yaw(-20f);
        // From -20 to 70 is a turn of 90 degrees, and 30 of them lead to 10. The negated target
        // gives a negative dot product, which has to be flipped or the turn would go the long way
        // round.
        var to = Near.Yaw(70f) * sign;
        var q = Motion.TurnTowards(from, to, 30f);
        Near.SameRotation(Near.Yaw(10f), q);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]   // yaw 90: forward becomes +X
    [InlineData(0f, 0f, -3f)]  // turned around
    [InlineData(0f, 2f, 2f)]   // pointing up 45°: negative pitch
    [InlineData(-1f, -2f, 5f)]
    [InlineData(3f, 4f, -1f)]
    public void FacingRotation_ForwardAlongDirection_WithoutRoll(float x, float y, float z)
    {
        // The directions are not unit length, so FacingRotation has to cope with any length above
        // zero. Forward alone leaves roll open; a level right and a raised up settle it.
        var dir = new Vec3(x, y, z);
        var q = Motion.FacingRotation(dir);
        Near.Equal(Vec3.Normalize(dir), Vec3.Transform(Vec3.UnitZ, q));
        Assert.Equal(0f, Vec3.Transform(Vec3.UnitX, q).Y, 5); // right stays level
        Assert.True(Vec3.Transform(Vec3.UnitY, q).Y > 0f);   // up on the +Y side
    }

    /// <summary>
    /// Yaw is the heading of (x, z) from +Z toward +X, and pitch is the elevation with its sign
    /// reversed. (0, -1, -1) heads backwards and 45 degrees down, hence yaw 180 and pitch +45. In
    /// the product the right-hand factor, pitch, acts first.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 1f, 1f, 0f, -45f)]
    [InlineData(0f, -1f, -1f, 180f, 45f)]
    public void FacingRotation_MatchesYawThenPitch(float x, float y, float z, float yaw, float pitch)
        => Near.SameRotation(Near.Yaw(yaw) * Near.Pitch(pitch), Motion.FacingRotation(new Vec3(x, y, z)));

    /// <summary>
    /// A zero vector has no direction, so this case needs its own answer; normalizing it would give
    /// NaN.
    /// </summary>
    [Fact]
    public void FacingRotation_Zero_IsIdentity()
        => Assert.Equal(Quat.Identity, Motion.FacingRotation(Vec3.Zero));

    [Theory]
    [InlineData(0f, 0f, 30f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-135f, -20f, 50f)]
    [InlineData(45f, 60f, -90f)]
    public void EulerOrder_RollThenPitchThenYaw(float yaw, float pitch, float roll)
    {
        // The engine composes Euler angles as qYaw * qPitch * qRoll (roll applied first): roll never moves
        // the forward axis, pitch tilts it (positive = down) and yaw then swings it toward +X.
        var q = Near.Yaw(yaw) * Near.Pitch(pitch) * Near.Roll(roll);
        float y = yaw * Motion.Deg2Rad, p = pitch * Motion.Deg2Rad;
        // For yaw 90 and pitch 30 this gives (0.866, -0.5, 0). Roll does not appear in the
        // formula, so the rows with a roll fail if it is applied in any other place in the order.
        var expected = new Vec3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        Near.Equal(expected, Vec3.Transform(Vec3.UnitZ, q));
    }

    [Fact]
    public void EulerOrder_Yaw90_MapsForwardToRight()
        => Near.Equal(Vec3.UnitX, Vec3.Transform(Vec3.UnitZ, Near.Yaw(90f) * Near.Pitch(0f) * Near.Roll(0f)));

    /// <summary>
    /// The threshold belongs to the zero side: a length of 1e-5 gives zero, and 1.1e-5, tested
    /// below, gives a unit vector.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.00001f, 0f, 0f)]   // exactly the threshold: still too short
    [InlineData(0f, 0f, -0.00001f)]
    public void UnitOrZero_TooShort_IsZero(float x, float y, float z)
        => Assert.Equal(Vec3.Zero, Motion.UnitOrZero(new Vec3(x, y, z)));

    [Theory]
    [InlineData(0.000011f, 0f, 0f)]
    [InlineData(3f, 0f, -4f)]
    public void UnitOrZero_LongEnough_IsUnitAlongV(float x, float y, float z)
    {
        var v = new Vec3(x, y, z);
        Near.Equal(v / v.Length(), Motion.UnitOrZero(v));
    }

    /// <summary>
    /// A zero vector yields 0 degrees, not NaN. The cut-off looks at the product of the two
    /// lengths, so 1e-8 times 1e-8 = 1e-16 counts as zero while 1e-14 does not. The last two rows
    /// need the cosine clamped to -1..1, since an arc cosine outside that range is NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 2f, 3f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-8f, 0f, 0f, 0f, 1e-8f, 0f, 0f)]    // lengths multiply to under 1e-15: treated as zero
    [InlineData(1e-7f, 0f, 0f, 0f, 1e-7f, 0f, 90f)]   // 1e-14: still measured
    [InlineData(1f, 0f, 0f, 0f, 0f, 5f, 90f)]
    [InlineData(1f, 1f, 0f, 2f, 0f, 0f, 45f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f)]
    [InlineData(0.1f, 0.2f, 0.7f, 1f, 2f, 7f, 0f)]    // rounding puts the cosine just over 1
    [InlineData(0.1f, 0.2f, 0.7f, -1f, -2f, -7f, 180f)]
    public void AngleBetween_Vec3(float ax, float ay, float az, float bx, float by, float bz, float expected)
        => Assert.Equal(expected, Motion.AngleBetween(new Vec3(ax, ay, az), new Vec3(bx, by, bz)), 3);

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -3f, 90f)]
    [InlineData(1f, 1f, -1f, -1f, 180f)]
    [InlineData(2f, 0f, 1f, 1f, 45f)]
    public void AngleBetween_Vec2(float ax, float ay, float bx, float by, float expected)
        => Assert.Equal(expected, Motion.AngleBetween(new Vec2(ax, ay), new Vec2(bx, by)), 3);

    /// <summary>
    /// The axis only decides the sign: turning it over changes 90 to -90 for the same pair.
    /// Opposite directions have no sign of their own, so +180 is the fixed choice that callers can
    /// count on.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 1f, 90f)]    // facing +Z, target on the right: positive
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, 1f, -90f)]  // on the left: negative
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, -1f, -90f)]  // seen from below the sense flips
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 1f, 180f)]  // straight behind: +180, never -180
    [InlineData(1f, 0f, 1f, 1f, 0f, 1f, 1f, 0f)]
    public void SignedAngleAbout(float fx, float fy, float fz, float tx, float ty, float tz, float axisY, float expected)
        => Assert.Equal(expected, Motion.SignedAngleAbout(new Vec3(fx, fy, fz), new Vec3(tx, ty, tz), new Vec3(0f, axisY, 0f)), 3);

    [Theory]
    [InlineData(0f, 1f, 0f, 2f, 0f, 3f, 3f, 0f, -2f)]  // cross(up, d) is the right of d
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 2f, 3f, 4f, 5f, 6f, -3f, 6f, -3f)]
    public void Cross_ComponentFormula(float ax, float ay, float az, float bx, float by, float bz, float ex, float ey, float ez)
    {
        var a = new Vec3(ax, ay, az);
        var b = new Vec3(bx, by, bz);
        // The inputs are small whole numbers, so the products are exact and no tolerance is
        // needed. First row: (1*3 - 0*0, 0*2 - 0*3, 0*0 - 1*2) = (3, 0, -2).
        Assert.Equal(new Vec3(ex, ey, ez), Motion.Cross(a, b));
        Assert.Equal(Vec3.Cross(a, b), Motion.Cross(a, b));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    public void ClampUnit(float t, float expected) => Assert.Equal(expected, Motion.ClampUnit(t));

    [Theory]
    [InlineData(2f, 4f, 0.5f, 3f)]
    [InlineData(2f, 4f, -1f, 2f)]
    [InlineData(2f, 4f, 2f, 4f)]
    [InlineData(4f, 2f, 0.25f, 3.5f)]
    public void BlendClamped(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, Motion.BlendClamped(a, b, t));
        // Only X runs from a to b; Y and Z have equal ends and must stay at a and b. This shows
        // that the vector overload blends each component by itself and clamps t in the same way.
        Assert.Equal(new Vec3(expected, a, b), Motion.BlendClamped(new Vec3(a, a, b), new Vec3(b, a, b), t));
    }

    /// <summary>
    /// Squared distance is compared with 1e-10, strictly below. (6e-6, 8e-6) squares to 36e-12 +
    /// 64e-12 = 1e-10 and fails; with 7.9e-6 the sum is 98.41e-12 and passes.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.0000099f, 0f, true)]
    [InlineData(0.00001f, 0f, false)]  // squared, exactly the threshold: not below it
    [InlineData(0.000006f, 0.000008f, false)]
    [InlineData(0.000006f, 0.0000079f, true)]
    public void NearlyEqual(float dx, float dz, bool expected)
    {
        var a = new Vec3(0f, 2f, 0f);
        Assert.Equal(expected, Motion.NearlyEqual(a, a + new Vec3(dx, 0f, dz)));
    }
}

public class Vector3ExtensionTests
{
    /// <summary>
    /// Lets a data row choose which pair of methods is called.
    /// </summary>
    public enum Axis { X, Y, Z }

    /// <summary>
    /// About X, +Y goes to -Z; about Y, +X goes to +Z; about Z, +X goes to +Y. The first two turn
    /// against a positive pitch and yaw as Near builds them, while Z agrees with roll, so the two
    /// kinds of rotation cannot be swapped freely.
    /// </summary>
    [Theory]
    [InlineData(Axis.X, 0f, 1f, 0f, 0f, 0f, -1f)]
    [InlineData(Axis.X, 0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(Axis.Y, 1f, 0f, 0f, 0f, 0f, 1f)]  // the opposite sense to a positive yaw
    [InlineData(Axis.Y, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(Axis.Z, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(Axis.Z, 0f, 1f, 0f, -1f, 0f, 0f)]
    public void Rotate90(Axis axis, float x, float y, float z, float ex, float ey, float ez)
    {
        var v = new Vec3(x, y, z);
        var expected = new Vec3(ex, ey, ez);
        var (deg, rad) = axis switch
        {
            Axis.X => (v.RotateFromX_Deg(90f), v.RotateFromX_Rad(MathF.PI / 2f)),
            Axis.Y => (v.RotateFromY_Deg(90f), v.RotateFromY_Rad(MathF.PI / 2f)),
            _ => (v.RotateFromZ_Deg(90f), v.RotateFromZ_Rad(MathF.PI / 2f)),
        };
        // The degree and radian forms are held to the same expected vector, so a slip in the
        // conversion shows up in one of them.
        Near.Equal(expected, deg);
        Near.Equal(expected, rad);
    }

    [Fact]
    public void RotateKeepsTheAxisComponentAndLength()
    {
        var v = new Vec3(1f, -2f, 3f);
        var rx = v.RotateFromX_Deg(37f);
        var ry = v.RotateFromY_Deg(37f);
        var rz = v.RotateFromZ_Deg(37f);
        // The component along the axis must come through bit for bit, while the lengths, which
        // pass through sine and cosine, are compared to four decimals.
        Assert.Equal(v.X, rx.X);
        Assert.Equal(v.Y, ry.Y);
        Assert.Equal(v.Z, rz.Z);
        Assert.Equal(v.Length(), rx.Length(), 4);
        Assert.Equal(v.Length(), ry.Length(), 4);
        Assert.Equal(v.Length(), rz.Length(), 4);
    }
}

public class RandomTests
{
    /// <summary>
    /// The starting seed hardly matters: tests that depend on the sequence seed it again
    /// themselves.
    /// </summary>
    readonly RandomSource random = new(0);

    [Fact]
    public void Seed_RepeatsTheSequence()
    {
        (float, int, float, int) Draw() => (random.RandomFloat(-3f, 7f), random.RandomInt(0, 1000), random.RandomFloat(0f, 1f), random.RandomInt(-50, 50));

        random.Seed(42);
        // Float and int draws are mixed so that the whole stream has to repeat, whichever kind is
        // asked for. Tuples compare by value, so one differing draw fails the test.
        var first = (Draw(), Draw(), Draw());
        random.Seed(42);
        Assert.Equal(first, (Draw(), Draw(), Draw()));
        random.Seed(43);
        Assert.NotEqual(first, (Draw(), Draw(), Draw()));
    }

    [Fact]
    public void RandomFloat_StaysInRange_AndReachesBothEnds()
    {
        // The loop allows 2^27 draws, about eight times the number of possible values, and ends
        // early once both ends were seen. With the seed fixed, the number of draws needed is the
        // same on each run.
        random.Seed(1);
        bool sawMin = false, sawMax = false;
        // The ends are each one value in 2^24 + 1, so this takes a few tens of millions of draws.
        // [0, 1] keeps the step below max representable, so max cannot be reached by rounding alone.
        for (int i = 0; i < 1 << 27 && !(sawMin && sawMax); i++)
        {
            float r = random.RandomFloat(0f, 1f);
            if (r < 0f || r > 1f) Assert.Fail($"{r} outside [0, 1]");
            sawMin |= r == 0f;
            sawMax |= r == 1f;
        }
        Assert.True(sawMin, "min never drawn");
        Assert.True(sawMax, "max never drawn");
    }

    [Theory]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(10f, 10.001f)]
    [InlineData(-1000f, 3f)]
    public void RandomFloat_IsSpreadEvenly(float min, float max)
    {
        random.Seed(7);
        var buckets = new int[4];
        const int n = 40000;
        for (int i = 0; i < n; i++)
        {
            float r = random.RandomFloat(min, max);
            Assert.InRange(r, min, max);
            // A draw equal to max gives index 4, which Min folds into the last bucket.
            buckets[System.Math.Min(3, (int)((r - min) / (max - min) * 4f))]++;
        }
        // Each bucket expects 10000 with a standard deviation of about 87, so 500 is far beyond
        // chance. The row from 10 to 10.001 holds only about a thousand distinct floats and still
        // has to fill the buckets evenly.
        foreach (int b in buckets) Assert.InRange(b, n / 4 - 500, n / 4 + 500);
    }

    [Fact]
    public void RandomFloat_EmptyRange_IsThatValue()
        => Assert.Equal(4.25f, random.RandomFloat(4.25f, 4.25f));

    [Theory]
    [InlineData(3, 6)]
    [InlineData(-2, 1)]
    [InlineData(0, 1)]
    public void RandomInt_CoversMinToBelowMax_Evenly(int min, int max)
    {
        random.Seed(11);
        int span = max - min;
        var counts = new int[span];
        // 10000 draws per possible value keep the expected count the same for each row. With 0 and
        // 1 the only legal result is 0, as max is excluded.
        int n = 10000 * span;
        for (int i = 0; i < n; i++)
        {
            int r = random.RandomInt(min, max);
            Assert.InRange(r, min, max - 1);
            counts[r - min]++;
        }
        foreach (int c in counts) Assert.InRange(c, 9500, 10500);
    }

    /// <summary>
    /// Equal bounds and reversed bounds both return min and do not throw.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 2)]
    public void RandomInt_EmptyRange_IsMin(int min, int max)
        => Assert.Equal(min, random.RandomInt(min, max));

    [Fact]
    public void RandomPointInBox_SpreadsAcrossThenAlong_OnTheObjectsHeight()
    {
        using var world = new World();
        var box = world.CreateObject("zone").Transform;
        box.Position = new Vec3(10f, 2f, -3f);
        box.Rotation = Near.Yaw(90f);                // right is -Z, forward is +X
        box.LocalScale = new Vec3(5f, 5f, 5f);       // not applied
        var center = new Vec3(1f, 50f, 2f);          // height of the centre and size not applied either
        var size = new Vec3(4f, 100f, 6f);

        random.Seed(5);
        // Replays the two draws RandomPointInBox makes from the same seed: across first, then
        // along. Swapping them there, or adding a third draw, would move the points that a given
        // seed produces.
        float u = random.RandomFloat(-0.5f, 0.5f), v = random.RandomFloat(-0.5f, 0.5f);
        random.Seed(5);
        var p = BoxCollider.RandomPointInBox(box, center, size, random);

        // Across, the local offset 1 + 4u goes along right, which is -Z; along, 2 + 6v goes along
        // forward, which is +X. With u = 0.5 and v = 0 the point is (12, 2, -6), its height taken
        // from the object alone.
        Near.Equal(new Vec3(10f + (2f + 6f * v), 2f, -3f - (1f + 4f * u)), p);
    }

    [Fact]
    public void Each_world_draws_its_own_sequence_from_its_own_seed()
    {
        using var a = new World();
        using var b = new World();
        a.Random.Seed(9);
        b.Random.Seed(9);
        float first = a.Random.RandomFloat(0f, 1f);
        for (int i = 0; i < 10; i++) b.Random.RandomFloat(0f, 1f);   // another world's draws take nothing from this one
        a.Random.Seed(9);
        Assert.Equal(first, a.Random.RandomFloat(0f, 1f));
        b.Random.Seed(9);
        // Equal seeds give equal sequences in different worlds, so b's first draw matches a's.
        Assert.Equal(first, b.Random.RandomFloat(0f, 1f));
    }

    [Fact]
    public void RandomInt_FullIntRange_DoesNotOverflow()
    {
        random.Seed(3);
        bool negative = false, positive = false;
        for (int i = 0; i < 64; i++)
        {
            // The span, 2^32 - 1, does not fit an int: subtracted as ints it would wrap to -1 and
            // look like an empty range, which returns min each time. Drawing both signs within 64
            // tries rules that out.
            int r = random.RandomInt(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, r);
            negative |= r < 0;
            positive |= r > 0;
        }
        Assert.True(negative && positive);
    }
}
