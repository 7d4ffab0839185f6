using Xunit;

namespace ZooRanger.Desktop.Tests;

/// <summary>The sides a merged model's round parts get, and when a still block is built again for them.</summary>
public sealed class ModelDetailTests
{
    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(19.9f, 2)]
    [InlineData(20f, 1)]
    [InlineData(59.9f, 1)]
    [InlineData(60f, 0)]
    [InlineData(900f, 0)]
    public void A_model_gets_fewer_sides_the_fewer_pixels_it_spans(float pixels, int detail)
        => Assert.Equal(detail, ModelDetail.ForPixels(pixels));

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
