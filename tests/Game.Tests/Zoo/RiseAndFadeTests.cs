/*
 * Steps a world by hand in 0.02 s frames to check a RiseAndFade object's scale, height, child
 * colour and removal against its one-second lifetime.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Tests.Zoo;

public sealed class RiseAndFadeTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_reaction_pops_up_rises_fades_out_and_is_gone_after_its_life()
    {
        var o = world.CreateObject("Heart");
        // Inactive during setup, so the effect is switched on only once its settings and child
        // renderer are in place.
        o.SetActive(false);
        var fx = o.AddComponent<RiseAndFade>();
        fx.Lifetime = 1f;
        fx.RiseSpeed = 2f;
        fx.FadePart = 0.5f;
        var part = world.CreateObject("Lobe", o.Transform).AddComponent<ModelRenderer>();
        part.Color = new Color(1, 0, 0, 1);
        o.SetActive(true);

        for (int i = 0; i < 10; i++) world.Advance(0.02f);    // 0.2 s: popped, still opaque
        Assert.True(o.Transform.LocalScale.X > 0.95f);
        Assert.Equal(1f, part.Color.A);
        // 2 units per second for 0.2 s gives 0.4, compared to two decimals.
        Assert.Equal(0.4f, o.Transform.Position.Y, 2);

        for (int i = 0; i < 35; i++) world.Advance(0.02f);    // 0.9 s: most of the way out
        Assert.InRange(part.Color.A, 0.05f, 0.35f);
        // Reusing the current alpha leaves only red, green and blue to compare: fading must not
        // tint.
        Assert.Equal(new Color(1, 0, 0, part.Color.A), part.Color);

        // 51 frames in all make 1.02 s, just past the lifetime.
        for (int i = 0; i < 6; i++) world.Advance(0.02f);
        Assert.False(o.IsPresent());
    }
}
