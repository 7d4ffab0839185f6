using ZooRanger.Engine;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Tests.Player;

/// <summary>A bare avatar as the level data builds it: the controller with its visual and overhead children.</summary>
public static class Avatar
{
    public const float Dt = 0.02f;

    public static PlayerController Create(World world, Vec3 position = default, float yaw = 0f)
    {
        var o = world.CreateObject("Player");
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vec3(0, yaw, 0);
        var visual = world.CreateObject("visual", o.Transform);
        var overhead = world.CreateObject("CameraOverheadObj", o.Transform);
        var designator = world.CreateObject("TargetedAnimalDesignator");
        var p = o.AddComponent<PlayerController>();
        p.visual = visual.Transform;
        p.CameraOverheadObj = overhead.Transform;
        p.TargetedAnimalDesignator = designator;
        p.speedWalk = 5f;
        p.speedRide = 7.5f;
        p.speedBoost = 10f;
        return p;
    }

    public static void Frames(this World world, int count)
    {
        for (int i = 0; i < count; i++) world.Advance(Dt);
    }
}
