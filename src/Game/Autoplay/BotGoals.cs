using ZooRanger.Engine;
using ZooRanger.Game.Animals;

namespace ZooRanger.Game.Autoplay;

/// <summary>
/// One thing the bot may want. Goals are asked in order of priority each frame; the first that
/// wants something gives the point to head for (or asks to stand still).
/// </summary>
public interface IBotGoal
{
    string Name { get; }
    /// <summary>True when the goal applies now; <paramref name="destination"/> null means "stand still".</summary>
    bool Wants(BotView view, out Vec3? destination);
}

/// <summary>While a jump runs, keep the joystick as it is: the jump carries the avatar.</summary>
public sealed class RideOutJumps : IBotGoal
{
    public string Name => "jump";
    public bool Wants(BotView view, out Vec3? destination)
    {
        destination = null;
        return view.IsJumping;
    }
}

/// <summary>
/// Runs from a wolf that watches or chases the avatar: straight away from it, toward the gate side
/// of the field, until it loses interest.
/// </summary>
public sealed class FleeWolves : IBotGoal
{
    public string Name => "flee";

    public bool Wants(BotView view, out Vec3? destination)
    {
        destination = null;
        var wolf = view.Threat();
        if (wolf == null) return false;
        var away = view.Position - wolf.Transform.Position;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-6f ? Vec3.Normalize(away) : -Vec3.UnitZ;
        // Lean toward the zoo (south), where the wolves never go, so the flight does not end in a corner.
        var run = Vec3.Normalize(away + new Vec3(0, 0, -0.5f));
        destination = view.Position + run * 12f;
        return true;
    }
}

/// <summary>
/// Leads what it carries to the drop-off once the chain is long enough, or as soon as nothing more
/// worth catching is left near.
/// </summary>
public sealed class DropOff : IBotGoal
{
    /// <summary>Animals carried (followers and mount) at which the bot heads back.</summary>
    public int LoadToReturn = 3;
    /// <summary>No catchable animal nearer than this: go back with what there is.</summary>
    public float NothingNearDistance = 30f;

    public string Name => "drop off";

    public bool Wants(BotView view, out Vec3? destination)
    {
        destination = null;
        if (!view.CarriesCageable()) return false;
        var dropOff = view.NearestDropOff();
        if (dropOff == null) return false;
        var next = view.NearestWorthCatching();
        bool full = view.Carried >= LoadToReturn;
        bool nothingNear = next == null || Transform_Extension.DistanceXZ(view.Position, next.Transform.Position) > NothingNearDistance;
        if (!full && !nothingNear) return false;
        destination = dropOff.Transform.Position;
        return true;
    }
}

/// <summary>
/// Goes for the nearest animal worth catching and keeps it in reach until the capture jump: the
/// animal the avatar already aims at stays the quarry while it is in reach.
/// </summary>
public sealed class Catch : IBotGoal
{
    public string Name => "catch";

    public bool Wants(BotView view, out Vec3? destination)
    {
        destination = null;
        AnimalController? quarry = view.Target;
        if (quarry == null || !view.IsWorthCatching(quarry)) quarry = view.NearestWorthCatching();
        if (quarry == null) return false;
        destination = quarry.Transform.Position;
        return true;
    }
}
