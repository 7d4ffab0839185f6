using System.Numerics;
using Xunit;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Desktop.Tests;

/// <summary>The sides a merged model's round parts get, and when a still block is built again for them.</summary>
public sealed class ModelDetailTests
{
    [Theory]
    [InlineData(0.5f, 3)]
    [InlineData(7.9f, 3)]
    [InlineData(8f, 2)]
    [InlineData(19.9f, 2)]
    [InlineData(20f, 1)]
    [InlineData(59.9f, 1)]
    [InlineData(60f, 0)]
    [InlineData(900f, 0)]
    public void A_model_gets_fewer_sides_the_fewer_pixels_it_spans(float pixels, int detail)
        => Assert.Equal(detail, ModelDetail.ForPixels(pixels));

    [Theory]
    // A post: tall and thin, round across x and z only.
    [InlineData(PrimitiveMesh.Cylinder, 0.2f, 3f, 0.2f, 0.2f)]
    [InlineData(PrimitiveMesh.Tube, 0.1f, 2f, 0.3f, 0.3f)]
    [InlineData(PrimitiveMesh.Cone, 0.5f, 4f, 0.5f, 0.5f)]
    // A sphere stretched any way is as wide as its widest axis.
    [InlineData(PrimitiveMesh.Sphere, 0.2f, 3f, 0.2f, 3f)]
    public void A_round_part_is_as_wide_as_it_is_round_whatever_its_length(PrimitiveMesh mesh, float x, float y, float z, float width)
    {
        var placed = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5f, 1f, -3f);
        Assert.Equal(width, ModelDetail.RoundWidth(mesh, placed), 4);
    }

    /// <summary>
    /// A block's views, as pixels a unit spans at its nearest point, frame by frame; returns how often
    /// it was built and the view of its last build, as the renderer keeps them.
    /// </summary>
    static (int Builds, float BuiltFor) Watch(bool coarsened, params float[] views)
    {
        float builtFor = ModelDetail.BuildFor(views[0], 0f);
        int builds = 1;
        foreach (var now in views[1..])
            if (ModelDetail.WantsFiner(coarsened, now, builtFor))
            {
                builtFor = ModelDetail.BuildFor(now, builtFor);
                builds++;
            }
        return (builds, builtFor);
    }

    [Fact]
    public void A_block_is_built_finer_only_when_seen_a_quarter_closer_and_never_coarser()
    {
        // Walked up to: built again once the view is a quarter closer, then held.
        Assert.Equal((2, 13f), Watch(coarsened: true, 10f, 11f, 12.4f, 13f, 12f, 14f));
        // Walked away from, or drawn by a second camera far off between the main view's frames: no churn.
        var alternating = Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? 30f : 4f).ToArray();
        Assert.Equal((1, 30f), Watch(coarsened: true, alternating));
        // Nothing was made coarser (boxes, or every member in full): no view builds it again.
        Assert.Equal(1, Watch(coarsened: false, 10f, 100f, 1000f).Builds);
    }
}
