using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using ZooRanger.Game.Animals;

namespace ZooRanger.Game.Player;

/// <summary>
/// The look of the marker over the targeted animal (the avatar's <c>TargetedAnimalDesignator</c>,
/// which the avatar places at the target's feet and shows or hides): its parts take the colour of
/// the target's kind, an arrow floats just above the animal's top and a ring on the ground spans
/// its width, all read from the animal's <see cref="KindStyle"/>. It works only when the target
/// changes, and not at all while the marker is hidden.
/// </summary>
public sealed class TargetMarker : Behaviour
{
    /// <summary>Whose target is marked; the level's avatar when not given.</summary>
    public PlayerController? player;
    /// <summary>Parts drawn in the kind's colour; each keeps its own alpha.</summary>
    public ModelRenderer[] Tinted = Array.Empty<ModelRenderer>();
    /// <summary>Raised to the animal's top plus <see cref="LiftGap"/> (its local height; the marker's origin is at the animal's feet).</summary>
    public Transform? Lifted;
    public float LiftGap = 0.5f;
    /// <summary>Scaled across to the animal's radius times <see cref="SpreadScale"/>: author it one unit in radius.</summary>
    public Transform? Spread;
    public float SpreadScale = 1.3f;
    /// <summary>Optional: the kind's sign over the arrow, shown for a target with a style.</summary>
    public KindMark? Sign;

    /// <summary>The animal the marker was last styled for.</summary>
    public AnimalController? StyledFor => styledFor;

    AnimalController? styledFor;
    bool styled, captured;
    Color[] authoredColors = Array.Empty<Color>();
    float authoredLift;
    Vec3 authoredSpread = Vec3.One;

    protected override void Start()
    {
        if (!player.IsPresent()) player = LevelManager.Of(World)?.player;
        CaptureAuthoredLook();
    }

    /// <summary>The look the level data gave, kept for targets without a style.</summary>
    void CaptureAuthoredLook()
    {
        if (captured) return;
        captured = true;
        authoredColors = new Color[Tinted.Length];
        for (int i = 0; i < Tinted.Length; i++) authoredColors[i] = Tinted[i].IsPresent() ? Tinted[i].Color : Color.White;
        if (Lifted.IsPresent()) authoredLift = Lifted.LocalPosition.Y;
        if (Spread.IsPresent()) authoredSpread = Spread.LocalScale;
    }

    protected override void LateUpdate()
    {
        var target = player.IsPresent() && player.target_animal.IsPresent() ? player.target_animal : null;
        if (styled && target == styledFor) return;
        Style(target);
    }

    /// <summary>Styles the marker for <paramref name="animal"/>; an animal without a style (or none) gets the authored look.</summary>
    public void Style(AnimalController? animal)
    {
        CaptureAuthoredLook();
        styled = true;
        styledFor = animal;
        var style = animal.IsPresent() ? animal.GetComponent<KindStyle>() : null;

        for (int i = 0; i < Tinted.Length; i++)
        {
            if (!Tinted[i].IsPresent()) continue;
            var own = authoredColors[i];
            Tinted[i].Color = style != null ? style.Color.WithAlpha(own.A) : own;
        }
        if (Lifted.IsPresent())
        {
            var p = Lifted.LocalPosition;
            Lifted.LocalPosition = new Vec3(p.X, style != null ? style.Height + LiftGap : authoredLift, p.Z);
        }
        if (Sign.IsPresent())
        {
            Sign.SceneObject.SetActive(style != null);
            if (style != null) Sign.Show(style.Color, style.Sign);
        }
        if (Spread.IsPresent())
        {
            float r = style != null ? style.Radius * SpreadScale : 0f;
            Spread.LocalScale = style != null ? new Vec3(r, authoredSpread.Y, r) : authoredSpread;
        }
    }
}
