namespace ZooRanger.Engine;

/// <summary>The debug overlay's view of physics: trigger volumes in yellow, solid colliders in grey.</summary>
internal sealed class PhysicsDebugSource : IDebugDrawSource
{
    static readonly Color TriggerColor = new(1f, 0.85f, 0.1f, 0.9f);
    static readonly Color SolidColor = new(0.6f, 0.6f, 0.65f, 0.6f);
    readonly PhysicsWorld physics;

    public PhysicsDebugSource(PhysicsWorld physics) { this.physics = physics; }

    public void DrawDebug(DebugDraw draw)
    {
        var colliders = physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsPresent() || !c.IsActiveAndEnabled) continue;
            var shape = c.Shape;
            var color = c.IsTrigger ? TriggerColor : SolidColor;
            switch (shape.Kind)
            {
                case ColliderShapeKind.Box:
                    draw.WireBox(shape.Center, shape.HalfExtents * 2, shape.Rotation, color);
                    break;
                case ColliderShapeKind.Sphere:
                    draw.Circle(shape.Center, shape.Radius, color);
                    break;
                default:
                    draw.Circle(shape.PointA, shape.Radius, color);
                    draw.Circle(shape.PointB, shape.Radius, color);
                    draw.Line(shape.PointA, shape.PointB, color);
                    break;
            }
        }
    }
}
