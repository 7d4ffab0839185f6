/*
 * Draws the navigation state for the debug overlay, reading it afresh from the navigation service
 * on each call and keeping only the reference to that service.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Engine.Navigation;

/// <summary>The debug overlay's view of navigation: blocked ground in red outlines, each agent's path ahead in cyan.</summary>
internal sealed class NavDebugSource : IDebugDrawSource
{
    static readonly Color BlockedColor = new(0.9f, 0.25f, 0.2f, 0.8f);
    static readonly Color PathColor = new(0.2f, 0.9f, 1f, 1f);
    const float Lift = 0.05f;
    readonly NavigationService navigation;

    public NavDebugSource(NavigationService navigation) { this.navigation = navigation; }

    public void DrawDebug(DebugDraw draw)
    {
        if (navigation.Grid is { } grid)
        {
            // The grid returns its own cached list and refills it after the surface changes, so it
            // is read here and not held.
            var rects = grid.BlockedRects();
            for (int i = 0; i < rects.Count; i++)
            {
                var r = rects[i];
                // Rectangles carry no height, so outlines sit at a fixed world height; x from 1 to
                // 2.5 gives centre 1.75 and width 1.5.
                var center = new Vec3((r.MinX + r.MaxX) * 0.5f, Lift, (r.MinZ + r.MaxZ) * 0.5f);
                draw.WireBox(center, new Vec3(r.MaxX - r.MinX, 0, r.MaxZ - r.MinZ), BlockedColor);
            }
        }
        var agents = navigation.Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            if (!agent.IsPresent() || !agent.HasPath) continue;
            // Starts at the transform, which can differ from the walked position while
            // UpdatePosition is off.
            var from = agent.Transform.Position + new Vec3(0, Lift, 0);
            var corners = agent.Corners;
            for (int c = 0; c < corners.Length; c++)
            {
                var to = corners[c] + new Vec3(0, Lift, 0);
                draw.Line(from, to, PathColor);
                from = to;
            }
        }
    }
}
