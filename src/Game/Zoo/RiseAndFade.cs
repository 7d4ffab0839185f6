using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// A short-lived reaction over a visitor's head (a heart, a star, a smile): it pops up to full
/// size, rises, fades out over the last part of its life and then destroys itself.
/// </summary>
public sealed class RiseAndFade : Behaviour
{
    /// <summary>Seconds from creation to destruction.</summary>
    public float Lifetime = 1.2f;
    /// <summary>Units per second upward.</summary>
    public float RiseSpeed = 1f;
    /// <summary>Seconds to grow from <see cref="StartScale"/> to full size.</summary>
    public float PopTime = 0.15f;
    public float StartScale = 0.3f;
    /// <summary>Fraction of the life, at its end, over which the parts fade to nothing.</summary>
    public float FadePart = 0.4f;

    readonly List<ModelRenderer> parts = new();
    Color[] colors = Array.Empty<Color>();
    Vec3 fullScale;
    float age;

    protected override void Start()
    {
        SceneObject.GetComponentsInChildren(parts);
        colors = new Color[parts.Count];
        for (int i = 0; i < parts.Count; i++) colors[i] = parts[i].Color;
        fullScale = Transform.LocalScale;
        Transform.LocalScale = fullScale * StartScale;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        if (age >= Lifetime)
        {
            World.Destroy(SceneObject);
            return;
        }
        Transform.Position += new Vec3(0f, RiseSpeed * dt, 0f);

        float pop = PopTime > 0f ? Motion.ClampUnit(age / PopTime) : 1f;
        // Overshoots a little before settling, so that it pops rather than grows.
        float s = Motion.BlendClamped(StartScale, 1f, pop) + 0.15f * MathF.Sin(pop * MathF.PI);
        Transform.LocalScale = fullScale * s;

        float fadeFrom = Lifetime * (1f - FadePart);
        if (age <= fadeFrom || FadePart <= 0f) return;
        float alpha = 1f - (age - fadeFrom) / (Lifetime * FadePart);
        for (int i = 0; i < parts.Count; i++)
        {
            var c = colors[i];
            parts[i].Color = new Color(c.R, c.G, c.B, c.A * alpha);
        }
    }
}
