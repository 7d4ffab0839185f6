using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Economy;

/// <summary>
/// Makes a flat picture of a coin look as if it spun about its upright axis: its width follows a
/// cosine, one turn every <see cref="Period"/> seconds, while its height stays. For the coins that
/// fly to the money label.
/// </summary>
public sealed class UI_CoinFlip : Behaviour
{
    /// <summary>Seconds of one whole turn; 0 or less holds the coin still.</summary>
    public float Period = 0.5f;
    /// <summary>The narrowest the coin gets edge-on, as a share of its width, so that it never vanishes.</summary>
    public float Thinnest = 0.12f;

    float time;
    Vec3 rest;
    bool started;

    protected override void Update()
    {
        if (!started)
        {
            started = true;
            rest = Transform.LocalScale;
        }
        if (!(Period > 0f)) return;
        time += Time.DeltaTime;
        float c = MathF.Abs(MathF.Cos(2f * MathF.PI * time / Period));
        Transform.LocalScale = new Vec3(rest.X * MathF.Max(c, Thinnest), rest.Y, rest.Z);
    }
}
