using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Player;

/// <summary>
/// The beat of a death: when a wolf catches the ranger the screen darkens and "Caught by a wolf!"
/// comes up over it, so the player sees what happened before the level starts over; the level that
/// comes back lifts the dark again.
/// </summary>
public sealed class UI_CaughtCard : Behaviour
{
    /// <summary>Covers the screen; its colour's alpha is faded.</summary>
    [Required] public Image Shade = null!;
    /// <summary>What happened, over the shade.</summary>
    public Text? Words;
    /// <summary>Seconds the dark takes to come down.</summary>
    public float FadeSeconds = 1.2f;
    /// <summary>How dark it gets (the shade's alpha at the end).</summary>
    public float Darkest = 0.72f;
    /// <summary>Seconds the dark takes to lift in the level that comes back.</summary>
    public float LiftSeconds = 0.6f;

    float shown = -1f, lifting = -1f;
    Color shade, words;

    protected override void Awake()
    {
        shade = Shade.Color;
        if (Words.IsPresent()) words = Words.Color;
        Show(0f, 0f);
    }

    protected override void Start()
    {
        // Straight after a restart that a death asked for, the new level starts dark and lifts it.
        var log = PlayLog.Of(World);
        if (log.LastDeathAt is double died && log.LastRestartAt is double back && back >= died && World.Time.Now - back < 0.25)
            lifting = 0f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var player = LevelManager.Of(World)?.player;
        if (shown < 0f && player.IsPresent() && !player.alive) shown = 0f;
        if (shown >= 0f)
        {
            shown += dt;
            float t = FadeSeconds > 0f ? Math.Clamp(shown / FadeSeconds, 0f, 1f) : 1f;
            Show(Darkest * t, Math.Clamp(shown * 4f, 0f, 1f));
            if (Words.IsPresent())
            {
                // The words land with a small bounce.
                float k = shown < 0.3f ? 1.4f - 0.4f * (shown / 0.3f) : 1f;
                Words.Transform.LocalScale = new Vec3(k, k, 1f);
            }
        }
        else if (lifting >= 0f)
        {
            lifting += dt;
            float t = LiftSeconds > 0f ? Math.Clamp(lifting / LiftSeconds, 0f, 1f) : 1f;
            Show(Darkest * (1f - t), 0f);
            if (t >= 1f) lifting = -1f;
        }
    }

    void Show(float shadeAlpha, float wordsAlpha)
    {
        Shade.Color = new Color(shade.R, shade.G, shade.B, shadeAlpha);
        Shade.SceneObject.SetActive(shadeAlpha > 0f || wordsAlpha > 0f);
        if (Words.IsPresent()) Words.Color = new Color(words.R, words.G, words.B, wordsAlpha);
    }
}
