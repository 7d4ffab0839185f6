using Raylib_cs;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using static Raylib_cs.Raylib;

namespace ZooRanger.Desktop;

/// <summary>
/// Draws every live particle of the world's switched-on effects as a small soft disc facing the
/// camera: a hexagon fan in the immediate batch, a handful of triangles each, no textures and no
/// per-frame allocation. Particles blend over the scene without writing depth, so overlapping ones
/// never cut holes in each other.
/// </summary>
public sealed class ParticleDrawer : IWorldDrawer
{
    const int Sides = 6;
    static readonly float[] Cos = new float[Sides + 1];
    static readonly float[] Sin = new float[Sides + 1];

    static ParticleDrawer()
    {
        for (int i = 0; i <= Sides; i++)
        {
            float a = MathF.Tau * i / Sides;
            Cos[i] = MathF.Cos(a);
            Sin[i] = MathF.Sin(a);
        }
    }

    public int Draw(World world, in RenderView view)
    {
        var registry = world.FindService<ParticleSystemRegistry>();
        if (registry == null || registry.Count == 0) return 0;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var right = view.Right;
        var up = view.Up;
        // One run of triangles for every particle: a call per vertex, none per triangle.
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var effect in registry.Effects)
        {
            foreach (ref readonly var p in effect.Particles)
            {
                float r = p.Size * 0.5f;
                if (r <= 0f || p.Color.A <= 0f) continue;
                var color = RaylibSpace.Color(p.Color);
                var center = RaylibSpace.Point(p.Position);
                var prev = RaylibSpace.Point(p.Position + (right * Cos[0] + up * Sin[0]) * r);
                // Room for the whole disc in the batch, so that it is never split between two draws.
                Rlgl.CheckRenderBatchLimit(3 * Sides);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                for (int i = 1; i <= Sides; i++)
                {
                    var next = RaylibSpace.Point(p.Position + (right * Cos[i] + up * Sin[i]) * r);
                    Rlgl.Vertex3f(center.X, center.Y, center.Z);
                    Rlgl.Vertex3f(prev.X, prev.Y, prev.Z);
                    Rlgl.Vertex3f(next.X, next.Y, next.Z);
                    prev = next;
                }
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return 1;
    }
}
