using ZooRanger.Engine.Core;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Animals;

/// <summary>
/// Bobs its object gently up and down around where the level put it, as a marker or a pick-up
/// floating in the air. It writes only the object's local height; a parent moved by the game
/// carries it along.
/// </summary>
public sealed class Hover : Behaviour
{
    /// <summary>How far it rises above and sinks below its place, in the parent's units.</summary>
    public float Height = 0.15f;
    /// <summary>Seconds of one rise and fall; 0 or less holds it still at its place.</summary>
    public float Period = 1.2f;
    /// <summary>Where in the cycle it starts, 0 to 1, so that neighbours need not bob in step.</summary>
    public float Phase;

    float restY, time;

    protected override void Start() => restY = Transform.LocalPosition.Y;

    protected override void OnEnable() => time = 0f;

    protected override void Update()
    {
        time += Time.DeltaTime;
        float y = restY;
        // Less motion: held still at its place.
        if (Period > 0f && !PlayerPreferences.Of(World).ReduceMotion)
        {
            float cycles = time / Period + Phase;
            y += Height * MathF.Sin(2f * MathF.PI * (cycles - MathF.Floor(cycles)));
        }
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vec3(p.X, y, p.Z);
    }
}
