using ZooRanger.Engine;

namespace ZooRanger.Game.Animals;

/// <summary>Turns its object at a constant rate: a spinning coin, a windmill, a sign.</summary>
public sealed class Rotor : Behaviour
{
    /// <summary>Rotation axis.</summary>
    public Vec3 Axis = Vec3.UnitY;
    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float Speed;
    /// <summary>True: the axis is in the object's own space; false: in world space.</summary>
    public bool Local;

    protected override void Update()
        => Transform.Rotate(Axis, Speed * Time.DeltaTime, Local ? Space.Self : Space.World);
}
