namespace ZooRanger.Engine;

/// <summary>
/// A collision shape on a scene object, either solid or a trigger volume. The physics step finds
/// the touching pairs and sends trigger enter / stay / leave to the behaviours on both objects.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger volume reports touches but does not push anything.</summary>
    public bool IsTrigger;
    /// <summary>Offset of the shape's centre in the object's local units.</summary>
    public Vec3 Center;
}
