using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Game.Animals;

/// <summary>
/// Each kind's sign, a shape that tells it apart where its colour alone would not (for eyes that
/// see two kinds' colours alike): the sheep's circle, the pig's square, the giraffe's triangle, the
/// elephant's diamond, the unicorn's ring, the horse's cross.
/// </summary>
public enum KindSign { Circle, Square, Triangle, Diamond, Ring, Cross }

/// <summary>
/// A mark of a kind: parts in the kind's colour (a board, a padlock's body) and the kind's sign on
/// their face, drawn light on a dark colour and dark on a light one. Authored facing +Z (the way
/// <see cref="LookAtCamera"/> turns toward the camera), one unit across for a sign of
/// <see cref="SignSize"/>. The kind comes from the level data (<see cref="Color"/>, <see cref="Sign"/>),
/// from the animal it sits on (<see cref="FromAnimal"/>), or from <see cref="Show"/> (the target's marker).
/// </summary>
public sealed class KindMark : Behaviour
{
    public Color Color = Color.White;
    public KindSign Sign;
    /// <summary>Take the kind from the <see cref="KindStyle"/> of the animal this mark is part of.</summary>
    public bool FromAnimal;
    /// <summary>Drawn in the kind's colour, each keeping its own alpha.</summary>
    public ModelRenderer[] Tinted = Array.Empty<ModelRenderer>();
    /// <summary>The sign's part, and a second one for the signs of two (the ring's hole, the cross's upright).</summary>
    [Required] public ModelRenderer Glyph = null!;
    public ModelRenderer? GlyphSecond;
    /// <summary>The sign's width, in the mark's local units.</summary>
    public float SignSize = 0.3f;

    static readonly Color Light = new(1f, 1f, 1f);
    static readonly Color Dark = new(0.13f, 0.17f, 0.19f);

    protected override void Awake()
    {
        if (FromAnimal)
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<KindStyle>() is { } style)
                {
                    Color = style.Color;
                    Sign = style.Sign;
                    break;
                }
        }
        Show(Color, Sign);
    }

    /// <summary>Shows the mark of a kind: its colour on the tinted parts and its sign on their face.</summary>
    public void Show(Color color, KindSign sign)
    {
        Color = color;
        Sign = sign;
        for (int i = 0; i < Tinted.Length; i++)
            if (Tinted[i].IsPresent()) Tinted[i].Color = color.WithAlpha(Tinted[i].Color.A);
        var ink = InkOn(color);
        Shape(sign, Glyph, GlyphSecond, SignSize, ink, color);
    }

    /// <summary>The sign's colour on a mark of <paramref name="color"/>: dark on a light colour, light on a dark one.</summary>
    public static Color InkOn(Color color)
    {
        float luma = 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B;
        return luma > 0.6f ? Dark : Light;
    }

    /// <summary>Gives the sign's parts their shapes, sizes and turns, facing +Z, and their colours.</summary>
    public static void Shape(KindSign sign, ModelRenderer glyph, ModelRenderer? second, float size, Color ink, Color board)
    {
        float t = MathF.Max(0.02f, size * 0.12f);
        glyph.Color = ink;
        glyph.CastsShadow = false;
        glyph.Transform.LocalRotation = Quat.Identity;
        bool two = sign is KindSign.Ring or KindSign.Cross;
        switch (sign)
        {
            case KindSign.Circle:
            case KindSign.Ring:
                glyph.Shape = ModelShape.Cylinder;
                glyph.Size = new Vec3(size, t, size);
                glyph.Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2);
                break;
            case KindSign.Square:
                glyph.Shape = ModelShape.Box;
                glyph.Size = new Vec3(size * 0.8f, size * 0.8f, t);
                break;
            case KindSign.Triangle:
                glyph.Shape = ModelShape.Cone;
                glyph.Size = new Vec3(size, size * 0.9f, t);
                break;
            case KindSign.Diamond:
                glyph.Shape = ModelShape.Box;
                glyph.Size = new Vec3(size * 0.66f, size * 0.66f, t);
                glyph.Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 4);
                break;
            case KindSign.Cross:
                glyph.Shape = ModelShape.Box;
                glyph.Size = new Vec3(size, size * 0.3f, t);
                break;
        }
        if (second == null) return;
        second.SceneObject.SetActive(two);
        if (!two) return;
        second.CastsShadow = false;
        second.Transform.LocalPosition = glyph.Transform.LocalPosition + new Vec3(0f, 0f, t * 0.6f);
        if (sign == KindSign.Ring)
        {
            // The hole: the board's colour over the middle of the disc.
            second.Shape = ModelShape.Cylinder;
            second.Size = new Vec3(size * 0.5f, t, size * 0.5f);
            second.Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2);
            second.Color = board.WithAlpha(1f);
        }
        else
        {
            second.Shape = ModelShape.Box;
            second.Size = new Vec3(size * 0.3f, size, t);
            second.Transform.LocalRotation = Quat.Identity;
            second.Color = ink;
        }
    }
}
