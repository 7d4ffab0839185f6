/*
 * Draws the physics world's current state as wire shapes on each DrawDebug call, first the field's
 * edge and then the colliders, reading the world it was given and changing nothing in it.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Engine.Physics;

/// <summary>The debug overlay's view of physics: trigger volumes in yellow, solid colliders in grey, the field's edge in red.</summary>
internal sealed class PhysicsDebugSource : IDebugDrawSource
{
    static readonly Color TriggerColor = new(1f, 0.85f, 0.1f, 0.9f);
    static readonly Color SolidColor = new(0.6f, 0.6f, 0.65f, 0.6f);
    static readonly Color EdgeColor = new(0.95f, 0.25f, 0.2f, 0.9f);
    readonly PhysicsWorld physics;

    public PhysicsDebugSource(PhysicsWorld physics) { this.physics = physics; }

    public void DrawDebug(DebugDraw draw)
    {
        if (physics.WorldBounds is { } edge && edge.IsPresent())
        {
            edge.GetRectangle(out float minX, out float minZ, out float maxX, out float maxZ);
            // The box is centred at height 0.5 and 1 tall, so the edge stands from y = 0 to y = 1.
            draw.WireBox(new Vec3((minX + maxX) * 0.5f, 0.5f, (minZ + maxZ) * 0.5f), new Vec3(maxX - minX, 1f, maxZ - minZ), EdgeColor);
        }
        var colliders = physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsPresent() || !c.IsActiveAndEnabled) continue;
            // Recomputed from the transform as it is now, so a collider moved since the last
            // physics refresh is drawn at its new place.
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
                // A capsule of radius 0.5 and height 2 at unit scale has its end points 1 apart,
                // so the line is shorter than the capsule by one radius at each end.
                default:
                    draw.Circle(shape.PointA, shape.Radius, color);
                    draw.Circle(shape.PointB, shape.Radius, color);
                    draw.Line(shape.PointA, shape.PointB, color);
                    break;
            }
        }
    }
}
