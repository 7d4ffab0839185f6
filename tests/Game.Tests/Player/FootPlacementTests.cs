/*
 * Checks that the IK controller ties the avatar's feet to two points on the mount while riding,
 * and lets them go otherwise. The test calls OnAnimatorIK by hand and reads weights and goals back
 * from the player's animator, first on foot, then mounted, then with the mount cleared.
 */
using ZooRanger.Engine.Animation;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Tests.Player;

public sealed class FootPlacementTests : IDisposable
{
    readonly RideRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_feet_are_pinned_to_the_mounts_foot_points_while_riding_and_free_on_foot()
    {
        var ik = rig.Player.SceneObject.AddComponent<IKController>();
        ik.animator = rig.Player.animator;
        var anim = rig.Player.animator;
        // The 30-degree yaw keeps the foot points from lining up with the world axes, so a goal
        // taken from local instead of world values would fail.
        var mount = rig.Animal(0, new Vec3(0, 0, 2), yaw: 30);
        var right = rig.World.CreateObject("FootR", mount.Transform).Transform;
        right.LocalPosition = new Vec3(0.4f, 0.6f, 0);
        var left = rig.World.CreateObject("FootL", mount.Transform).Transform;
        left.LocalPosition = new Vec3(-0.4f, 0.6f, 0);
        mount.PointForFoot_R = right;
        mount.PointForFoot_L = left;

        rig.World.Frames(1);
        ik.OnAnimatorIK(0);
        foreach (var g in new[] { AvatarIKGoal.RightFoot, AvatarIKGoal.LeftFoot })
            Assert.Equal((0f, 0f), (anim.GetIKPositionWeight(g), anim.GetIKRotationWeight(g)));

        rig.Ride(mount);
        ik.OnAnimatorIK(0);
        foreach (var g in new[] { AvatarIKGoal.RightFoot, AvatarIKGoal.LeftFoot })
            Assert.Equal((1f, 1f), (anim.GetIKPositionWeight(g), anim.GetIKRotationWeight(g)));
        Assert.Equal(right.Position, anim.GetIKPosition(AvatarIKGoal.RightFoot));
        Assert.Equal(left.Position, anim.GetIKPosition(AvatarIKGoal.LeftFoot));
        // A dot product above 0.9999 allows about 1.6 degrees between the rotations.
        Assert.True(Quat.Dot(right.Rotation, anim.GetIKRotation(AvatarIKGoal.RightFoot)) > 0.9999f);

        // The weights are still 1 from the call before, so the next call has to write zeros;
        // merely skipping the update would fail.
        rig.Player.current_animal = null;              // as after a dismount or death
        ik.OnAnimatorIK(0);
        Assert.Equal(0f, anim.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(0f, anim.GetIKRotationWeight(AvatarIKGoal.RightFoot));
    }
}
