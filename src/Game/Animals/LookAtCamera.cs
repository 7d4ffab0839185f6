using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Game.Animals;

/// <summary>
/// Keeps an object turned to the main camera: toward the camera's position, or along its viewing
/// direction, yawing only when flat, and facing away when inverted.
/// </summary>
public sealed class LookAtCamera : Behaviour
{
    /// <summary>Face along the camera's viewing direction instead of toward its position.</summary>
    public bool UseCameraForward;
    /// <summary>Ignore the vertical part: the object only yaws.</summary>
    public bool Flat;
    /// <summary>Face the opposite way.</summary>
    public bool Inverted;
    /// <summary>
    /// Beyond this distance from the camera nobody makes out which way the object faces: it keeps
    /// its last turn until the camera comes near again (0: it always turns). As far as the animals'
    /// own models keep being posed.
    /// </summary>
    public float CullDistance = 90f;
    Transform? MainCam;

    protected override void Update()
    {
        if (!MainCam.IsPresent()) MainCam = Cameras.Main(World)?.Transform;
        if (MainCam == null) return;
        var camera = MainCam.Position;
        var position = Transform.Position;
        if (CullDistance > 0f && Vec3.DistanceSquared(camera, position) > CullDistance * CullDistance) return;
        var d = UseCameraForward ? MainCam.Forward : camera - position;
        if (Flat) d.Y = 0f;
        if (Inverted) d = -d;
        // A zero direction (flat, with the camera straight above) gives the identity rotation.
        Transform.Rotation = Motion.FacingRotation(d);
    }
}
