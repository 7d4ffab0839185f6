using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Game.Animals;

namespace ZooRanger.Game.Tests.Animals;

public sealed class DecorativeTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(90f, true, 45f)]        // a quarter turn a second for half a second
    [InlineData(-90f, true, -45f)]      // a negative speed turns the other way
    [InlineData(0f, true, 0f)]          // speed 0 stands still
    [InlineData(90f, false, 45f)]
    public void A_rotor_turns_by_speed_times_time_about_its_axis(float speed, bool local, float degrees)
    {
        // Tilted 90 degrees about z: its own up is the world's -x, so a local and a world axis differ.
        var o = world.CreateObject("Rotor");
        o.Transform.EulerAngles = new Vec3(0, 0, 90);
        var start = o.Transform.Rotation;
        var rotor = o.AddComponent<Rotor>();
        rotor.Axis = Vec3.UnitY;
        rotor.Speed = speed;
        rotor.Local = local;
        for (int i = 0; i < 25; i++) world.Advance(0.02f);

        var turn = Quat.CreateFromAxisAngle(Vec3.UnitY, degrees * Motion.Deg2Rad);
        var expected = local ? start * turn : turn * start;
        Assert.True(MathF.Abs(Quat.Dot(expected, o.Transform.Rotation)) > 0.99999f, $"rotation {o.Transform.Rotation}, expected {expected}");
    }

    [Fact]
    public void A_hover_bobs_around_its_place_and_keeps_its_sideways_place()
    {
        var parent = world.CreateObject("Marker");
        var o = world.CreateObject("Arrow", parent.Transform);
        o.Transform.LocalPosition = new Vec3(0.5f, 2f, -1f);
        var hover = o.AddComponent<Hover>();
        hover.Height = 0.2f;
        hover.Period = 1f;
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 50; i++)
        {
            world.Advance(0.02f);
            if (i == 24) parent.Transform.Position = new Vec3(10, 0, 10);   // the game moves the parent; the bob goes along
            var p = o.Transform.LocalPosition;
            Assert.Equal((0.5f, -1f), (p.X, p.Z));
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        Assert.Equal(2.2f, high, 2);
        Assert.Equal(1.8f, low, 2);
        Assert.Equal(2f, o.Transform.LocalPosition.Y, 3);              // one whole period later, back at its place
        Assert.Equal(new Vec3(10.5f, 2f, 9f), o.Transform.Position, new Vec3Near(1e-3f));
    }
}

internal sealed class Vec3Near(float tolerance) : IEqualityComparer<Vec3>
{
    public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vec3 v) => 0;
}
