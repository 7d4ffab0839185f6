/*
 * Checks the line buffer behind DebugDraw: shapes are broken into line segments, kept for the
 * current frame and dropped at the next World.Advance. Lines arrive by direct calls such as
 * WireBox, or from registered sources when CollectSources asks them. Both ways add nothing while
 * Visible is false, so the constructor turns it on first. xUnit builds a new instance for each
 * test, so no lines or sources carry over between tests.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Engine.Tests.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps the
/// measuring ones apart.
/// </summary>
[Collection(FrameAllocations.Name)]
public sealed class DebugDrawTests : IDisposable
{
    readonly World world = new();
    readonly DebugDraw draw;

    public DebugDrawTests()
    {
        draw = DebugDraw.Of(world);
        draw.Visible = true;
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void What_is_drawn_lasts_until_the_next_frame()
    {
        world.Advance(0.02f);
        draw.Line(Vec3.Zero, Vec3.UnitX, Color.White);
        draw.Path(new[] { Vec3.Zero, Vec3.UnitX, Vec3.UnitZ, Vec3.One }, Color.Black);
        // One segment from Line and three from Path: four points are joined in order and the path
        // is not closed.
        Assert.Equal(4, draw.Count);
        Assert.Equal(Vec3.UnitX, draw.Lines[0].B);

        world.Advance(0.02f);
        Assert.Equal(0, draw.Count);
        draw.Circle(Vec3.Zero, 1f, Color.White);
        // A circle is 24 segments by default. The exact count also shows that the four earlier
        // lines are gone.
        Assert.Equal(24, draw.Count);
    }

    [Fact]
    public void Nothing_is_kept_while_the_overlay_is_hidden()
    {
        var source = new CountingSource();
        draw.AddSource(source);
        draw.Visible = false;
        draw.WireSphere(Vec3.Zero, 2f, Color.White);
        draw.CollectSources();
        Assert.Equal(0, draw.Count);
        Assert.Equal(0, source.Calls);
    }

    [Fact]
    public void A_wire_box_has_its_twelve_edges_on_the_box()
    {
        var centre = new Vec3(1, 2, 3);
        draw.WireBox(centre, new Vec3(2, 4, 6), Color.White);
        Assert.Equal(12, draw.Count);
        var lengths = new List<float>();
        foreach (var l in draw.Lines)
        {
            foreach (var p in new[] { l.A, l.B })
            {
                var d = p - centre;
                // The size is the full extent, so (2, 4, 6) puts every corner (1, 2, 3) away from
                // the centre on each axis. An endpoint anywhere else, such as the middle of a
                // face, would fail.
                Assert.Equal(new Vec3(1, 2, 3), new Vec3(MathF.Abs(d.X), MathF.Abs(d.Y), MathF.Abs(d.Z)));
            }
            lengths.Add(MathF.Round(Vec3.Distance(l.A, l.B), 3));
        }
        // Four edges run along each axis, so the sorted lengths are four 2s, four 4s and four 6s.
        Assert.Equal(new[] { 2f, 4f, 6f }.SelectMany(x => Enumerable.Repeat(x, 4)), lengths.Order());
    }

    [Fact]
    public void Sources_are_asked_once_per_frame_and_a_failing_one_does_not_stop_the_others()
    {
        var broken = new ThrowingSource();
        var good = new CountingSource();
        draw.AddSource(broken);
        draw.AddSource(good);
        draw.AddSource(good);                  // once is enough

        world.Advance(0.02f);
        draw.CollectSources();
        draw.CollectSources();                 // the window may draw a frame twice (a screenshot)
        Assert.Equal(1, good.Calls);
        Assert.Equal(1, draw.Count);
        // The exception is caught and counted on the world once, since the second collect of the
        // frame asks nobody again.
        Assert.Equal(1, world.ErrorCount);

        world.Advance(0.02f);
        draw.RemoveSource(broken);
        draw.CollectSources();
        Assert.Equal(2, good.Calls);
        Assert.Equal(1, draw.Count);
    }

    [Fact]
    public void A_steady_scene_draws_without_allocating()
    {
        var source = new CountingSource();
        draw.AddSource(source);
        var path = new List<Vec3> { Vec3.Zero, Vec3.UnitX, Vec3.One, Vec3.UnitZ };
        void Frame()
        {
            for (int i = 0; i < 40; i++)
            {
                draw.WireBox(new Vec3(i, 0, 0), Vec3.One, Color.White);
                draw.WireSphere(new Vec3(0, i, 0), 1f, Color.Black);
                draw.Path(path, Color.Grey);
            }
            draw.CollectSources();
            // Reads by reference through the span, so that walking the lines is covered by the
            // measurement as well.
            foreach (ref readonly var l in draw.Lines) _ = l.A;
        }

        world.Advance(0.02f);
        Frame();                                          // grows the buffer once
        long during = 0;
        for (int f = 0; f < 20; f++)
        {
            world.Advance(0.02f);                         // the frame itself is not what is measured here
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            during += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, during);
        // Each of the 40 rounds adds 12 box edges, 72 sphere segments (three circles' worth) and 3
        // path segments, and the source adds one line: 3481. The total is that of a single frame,
        // so nothing piled up over the 20.
        Assert.Equal(40 * (12 + 72 + 3) + 1, draw.Count);
    }

    sealed class CountingSource : IDebugDrawSource
    {
        public int Calls;
        public void DrawDebug(DebugDraw d) { Calls++; d.Line(Vec3.Zero, Vec3.UnitY, Color.White); }
    }

    sealed class ThrowingSource : IDebugDrawSource
    {
        public void DrawDebug(DebugDraw d) => throw new InvalidOperationException("broken gizmo");
    }
}
