using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Game.Animals;

/// <summary>
/// Lets the player see danger coming: a "!" over the predator's head appears while it watches the
/// avatar, its bar filling as the watching time grows toward the chase, and turns the chase colour
/// (with the eyes) once the predator chases. Reads the predator; writes only its own marker.
/// </summary>
public sealed class PredatorAlert : Behaviour
{
    public Predator predator = null!;
    /// <summary>The whole "!" marker, hidden while the predator pays the avatar no attention.</summary>
    public SceneObject mark = null!;
    /// <summary>Pivot at the foot of the bar; its height scale is the share of the watching time filled.</summary>
    public Transform fill = null!;
    /// <summary>Parts of the marker drawn in the watching or the chase colour (the bar's fill, the dot).</summary>
    public ModelRenderer[] markParts = Array.Empty<ModelRenderer>();
    /// <summary>The eyes: dim while calm, lit while chasing.</summary>
    public ModelRenderer[] eyes = Array.Empty<ModelRenderer>();
    public Color watchColor = new(1f, 0.78f, 0.15f);
    public Color chaseColor = new(0.95f, 0.12f, 0.1f);
    public Color eyeCalmColor = new(0.35f, 0.08f, 0.06f);
    public Color eyeChaseColor = new(1f, 0.1f, 0.05f);

    // What was last written, so that a steady frame writes nothing.
    bool shown = true;
    float shownFill = -1f;
    int shownState = -1;

    protected override void Start() => Apply(0f, false, force: true);

    protected override void LateUpdate()
    {
        if (!predator.IsPresent()) return;
        Apply(predator.Sight, predator.IsChasing, force: false);
    }

    void Apply(float sight, bool chasing, bool force)
    {
        bool show = chasing || sight > 0f;
        if (force || show != shown)
        {
            shown = show;
            if (mark.IsPresent()) mark.SetActive(show);
        }
        if (!show && !force) return;

        float share = chasing ? 1f : Motion.ClampUnit(sight / Predator.WatchTimeToChase);
        if (force || share != shownFill)
        {
            shownFill = share;
            // Never quite zero, so the bar keeps a sliver to grow from.
            if (fill.IsPresent()) fill.LocalScale = new Vec3(1f, MathF.Max(share, 0.02f), 1f);
        }

        int state = chasing ? 1 : 0;
        if (force || state != shownState)
        {
            shownState = state;
            var markColor = chasing ? chaseColor : watchColor;
            for (int i = 0; i < markParts.Length; i++)
                if (markParts[i].IsPresent()) markParts[i].Color = markColor;
            var eyeColor = chasing ? eyeChaseColor : eyeCalmColor;
            for (int i = 0; i < eyes.Length; i++)
                if (eyes[i].IsPresent()) eyes[i].Color = eyeColor;
        }
    }
}
