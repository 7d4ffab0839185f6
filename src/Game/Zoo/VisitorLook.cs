using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// Dresses each visitor made from the one template differently: a build (height and girth) and
/// colours for the shirt, the trousers, the skin and the hair drawn from the template's palettes,
/// and one of the hats, or none. Chosen once, when the visitor is created.
/// </summary>
public sealed class VisitorLook : Behaviour
{
    /// <summary>The model's root: scaled for the build.</summary>
    public Transform? Model;
    /// <summary>(smallest, largest) height factor.</summary>
    public Vec2 Height = new(1f, 1f);
    /// <summary>(smallest, largest) girth factor, across x and z.</summary>
    public Vec2 Girth = new(1f, 1f);
    public ModelRenderer[] Shirt = Array.Empty<ModelRenderer>();
    public Color[] ShirtColors = Array.Empty<Color>();
    public ModelRenderer[] Trousers = Array.Empty<ModelRenderer>();
    public Color[] TrouserColors = Array.Empty<Color>();
    public ModelRenderer[] Skin = Array.Empty<ModelRenderer>();
    public Color[] SkinColors = Array.Empty<Color>();
    public ModelRenderer[] Hair = Array.Empty<ModelRenderer>();
    public Color[] HairColors = Array.Empty<Color>();
    /// <summary>Hats, all hidden in the template: one of them is shown, or none when the draw falls past the list.</summary>
    public SceneObject[] Hats = Array.Empty<SceneObject>();

    protected override void Awake()
    {
        if (Model.IsPresent())
        {
            float h = RandomFloat(Height.X, Height.Y);
            float g = RandomFloat(Girth.X, Girth.Y);
            var s = Model.LocalScale;
            Model.LocalScale = new Vec3(s.X * g, s.Y * h, s.Z * g);
        }
        Dress(Shirt, ShirtColors);
        Dress(Trousers, TrouserColors);
        Dress(Skin, SkinColors);
        Dress(Hair, HairColors);
        if (Hats.Length > 0)
        {
            int hat = RandomInt(0, Hats.Length + 1);
            if (hat < Hats.Length && Hats[hat].IsPresent()) Hats[hat].SetActive(true);
        }
    }

    void Dress(ModelRenderer[] parts, Color[] palette)
    {
        if (palette.Length == 0) return;
        var c = palette[RandomInt(0, palette.Length)];
        foreach (var p in parts)
            if (p.IsPresent()) p.Color = c;
    }
}
