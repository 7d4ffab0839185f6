/*
 * Decides on each IK callback whether the avatar's feet follow its mount or the animation, and
 * writes the result to the animator as foot goals and weights. It keeps no riding state: the mount
 * is read afresh through the level registry, so a change of mount shows at the next callback.
 */
using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Player;

/// <summary>Pins the rider's feet to the ridden animal's foot points; on foot the legs are the walk clip's.</summary>
public sealed class IKController : Behaviour, IAnimatorIKHandler
{
    /// <summary>The avatar's model, whose foot goals this sets.</summary>
    public Animator animator = null!;

    public void OnAnimatorIK(int layerIndex)
    {
        var mount = LevelManager.Of(World)?.player?.CurrentAnimal;
        // Both points are required: a mount with only one leaves both feet to the clip.
        if (mount != null && mount.PointForFoot_R.IsPresent() && mount.PointForFoot_L.IsPresent())
        {
            animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, 1f);
            animator.SetIKRotationWeight(AvatarIKGoal.RightFoot, 1f);
            animator.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 1f);
            animator.SetIKRotationWeight(AvatarIKGoal.LeftFoot, 1f);
            animator.SetIKPosition(AvatarIKGoal.RightFoot, mount.PointForFoot_R.Position);
            animator.SetIKRotation(AvatarIKGoal.RightFoot, mount.PointForFoot_R.Rotation);
            animator.SetIKPosition(AvatarIKGoal.LeftFoot, mount.PointForFoot_L.Position);
            animator.SetIKRotation(AvatarIKGoal.LeftFoot, mount.PointForFoot_L.Rotation);
        }
        else
        {
            // At weight 0 a goal has no pull, so no positions or rotations are set here.
            animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, 0f);
            animator.SetIKRotationWeight(AvatarIKGoal.RightFoot, 0f);
            animator.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 0f);
            animator.SetIKRotationWeight(AvatarIKGoal.LeftFoot, 0f);
        }
    }
}
