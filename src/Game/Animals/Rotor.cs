using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Animals;

/// <summary>Turns its object at a constant rate: a pick-up spinning in place, a marker arrow turning.</summary>
public sealed class Rotor : Behaviour
{
    /// <summary>The axis to turn about; a zero axis turns nothing.</summary>
    public Vec3 Axis;
    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float Speed;
    /// <summary>True: the axis is in the object's own frame; false: in world space.</summary>
    public bool Local;

    protected override void Update()
        => Transform.Rotate(Axis, Speed * Time.DeltaTime, Local ? Space.Self : Space.World);
}
