using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Game.Animals;

namespace ZooRanger.Game.Tests.Animals;

public sealed class RotorTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(90f, false, 90f)]
    [InlineData(-90f, false, -90f)]      // the other way
    [InlineData(0f, false, 0f)]          // still
    [InlineData(90f, true, 90f)]
    public void A_rotor_turns_its_object_at_its_rate_about_a_world_or_an_own_axis(float speed, bool local, float expectedDegrees)
    {
        // Tipped 90° about x: its own up is the world's forward, so an own-space y axis turns it about world z.
        var o = world.CreateObject("Coin");
        var tipped = Euler.FromEuler(90, 0, 0);
        o.Transform.Rotation = tipped;
        var rotor = o.AddComponent<Rotor>();
        rotor.Axis = Vec3.UnitY;
        rotor.Speed = speed;
        rotor.Local = local;
        for (int i = 0; i < 50; i++) world.Advance(0.02f);   // one second

        var axis = local ? Vec3.Transform(Vec3.UnitY, tipped) : Vec3.UnitY;
        var expected = Quat.CreateFromAxisAngle(axis, expectedDegrees * Motion.Deg2Rad) * tipped;
        Assert.True(MathF.Abs(Quat.Dot(expected, o.Transform.Rotation)) > 0.9999f, $"{o.Transform.Rotation} instead of {expected}");
    }
}
