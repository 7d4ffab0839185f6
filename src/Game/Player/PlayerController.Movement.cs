using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;

namespace ZooRanger.Game.Player;

public partial class PlayerController
{
    /// <summary>Ends walking: runs every frame the joystick is not held, and once on release.</summary>
    public virtual void Stop()
    {
        active_movement = false;
        SetAnimatorMovement(false);
    }

    /// <summary>
    /// One step on foot or riding along the avatar's facing; the height never changes. The step is
    /// what the avatar asks for: the physics world's character move takes it among the solid props
    /// and inside the field's edge, so the avatar stops at them and slides along them.
    /// </summary>
    internal virtual void MakeStep(float deltaTime)
    {
        if (!active_movement)
        {
            // The animator is written only on the change, not every step.
            active_movement = true;
            SetAnimatorMovement(true);
        }
        float v = !current_animal.IsPresent() ? speedWalk : CurrentBoostTime > 0f ? speedBoost : speedRide;
        var f = Motion.UnitOrZero(Transform.Forward);
        WalkBy(new Vec3(f.X * v * deltaTime, 0f, f.Z * v * deltaTime));
    }

    CapsuleCollider? bodyCapsule;
    PhysicsWorld? physicsWorld;
    bool bodyLookedUp;

    /// <summary>
    /// Moves the avatar by a ground step as a character of its own solid capsule. Riding, the body is
    /// as wide as the mount's (its agent's radius), so that a ridden elephant stops at a tree
    /// instead of walking into it. An avatar without a capsule moves freely, inside the field's edge.
    /// </summary>
    void WalkBy(Vec3 step)
    {
        if (!bodyLookedUp)
        {
            bodyLookedUp = true;
            var capsule = SceneObject.GetComponent<CapsuleCollider>();
            if (capsule != null && !capsule.IsTrigger) bodyCapsule = capsule;
        }
        // Found once it exists: the first collider or body switched on makes it.
        physicsWorld ??= World.FindService<PhysicsWorld>();
        if (bodyCapsule.IsPresent() && bodyCapsule.IsActiveAndEnabled && physicsWorld != null)
        {
            var shape = CharacterShape.Of(bodyCapsule);
            if (current_animal.IsPresent() && current_animal.NMA.IsPresent()) shape = shape.Widened(current_animal.NMA.Radius);
            physicsWorld.MoveCharacter(Transform, shape, step);
            return;
        }
        var p = Transform.Position + step;
        Transform.Position = physicsWorld != null ? physicsWorld.ClampToWorld(p) : p;
    }

    /// <summary>Faces the heading the joystick wrote into <see cref="targetForward"/>; a dead avatar stays as it is.</summary>
    public void Movement()
    {
        if (!alive) return;
        Transform.Rotation = Motion.FacingRotation(targetForward);
    }

    /// <summary>Turns the avatar by <paramref name="angle"/> degrees about its up axis (positive: clockwise seen from above).</summary>
    public void AlignmentAngle(float angle)
    {
        if (!alive) return;
        Transform.Rotate(Transform.Up, angle, Space.Self);
    }

    /// <summary>The keys steer the avatar now, as a held joystick does.</summary>
    bool keysSteering;
    /// <summary>A finger (or the bot's pointer) holds the on-screen joystick: set by the joystick from its press to its release.</summary>
    internal bool joystickHeld;

    /// <summary>
    /// WASD and the arrow keys, read in the frame they are seen: while they point somewhere and no
    /// finger or pointer holds the joystick, the avatar heads their way relative to the camera, as a
    /// drag the same way would head it, and walks; letting go is a release of the joystick. While
    /// play is stopped (the pause menu) the keys leave the avatar as it is.
    /// </summary>
    void SteerByKeys()
    {
        if (Time.TimeScale == 0f) return;
        var direction = KeySteering.Of(World).Direction(World);
        bool pointer = joystickHeld || Input.PointerHeld || UiSystem.Of(World).IsPressing;
        if (direction != Vec2.Zero && !pointer)
        {
            keysSteering = true;
            active_joystick = true;
            var camera = Cameras.Main(World);
            targetForward = JoystickController.HeadingFromDrag(direction, camera != null ? camera.Forward : Vec3.UnitZ, Transform.Forward);
            Movement();
            return;
        }
        if (!keysSteering) return;
        keysSteering = false;
        // The keys were let go, or a press took over: the joystick held steers from here, anything
        // else (a button) leaves the avatar standing until it is let go.
        if (joystickHeld) return;
        active_joystick = false;
        targetForward = Transform.Forward;
        Stop();
    }

    Vec3? MainCameraPosition() => Cameras.Main(World) is { } camera ? camera.Position : null;

    /// <summary>A dead avatar settles back to its start height and turns to face the camera.</summary>
    void SettleDead(float dt)
    {
        var p = Transform.Position;
        Transform.Position = Motion.StepTowards(p, new Vec3(p.X, StartHeight, p.Z), dt);
        if (MainCameraPosition() is Vec3 c)
        {
            p = Transform.Position;
            var facing = Motion.FacingRotation(new Vec3(c.X - p.X, 0f, c.Z - p.Z));
            Transform.Rotation = Motion.TurnTowards(Transform.Rotation, facing, 180f * dt);
        }
    }
}
