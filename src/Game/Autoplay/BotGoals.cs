using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Autoplay;

/// <summary>
/// One thing the bot may want. Goals are asked in order of priority each frame; the first that
/// wants something gives the point to head for (or asks to stand still).
/// </summary>
public interface IBotGoal
{
    string Name { get; }
    /// <summary>
    /// A goal that, once taken, is kept while it still wants something (ahead of goals listed
    /// before it, except the urgent ones), so the bot finishes an errand instead of turning back and
    /// forth between two.
    /// </summary>
    bool Sticky => false;
    /// <summary>Urgent goals (a jump, a wolf) always come first, even over an errand under way.</summary>
    bool Urgent => false;
    /// <summary>True when the goal applies now; <paramref name="destination"/> null means "stand still".</summary>
    bool Wants(BotView view, out Vec3? destination);
}

/// <summary>
/// Once the zoo stands (some cages open), rides out to the rare animals: each one in the rare cage
/// brings rare visitors, who pay for the view for as long as the level lasts.
/// </summary>
public sealed class CatchRare : IBotGoal
{
    /// <summary>Cages open before the trip is worth the time away from the desk.</summary>
    public int AfterCagesOpen = 2;

    public string Name => "catch rare";

    public bool Wants(BotView view, out Vec3? destination)
    {
        destination = null;
        var zoo = ZooRanger.Game.Zoo.ZOO.Of(view.World);
        if (zoo == null || zoo.ActiveCages.Count < AfterCagesOpen) return false;
        var target = view.Target;
        var quarry = target != null && target.AnimalType == -1 && view.IsWorthCatching(target) ? target : view.NearestWorthCatching(rare: true);
        if (quarry == null) return false;
        destination = quarry.Transform.Position;
        return true;
    }
}

/// <summary>While a jump runs, keep the joystick as it is: the jump carries the avatar.</summary>
public sealed class RideOutJumps : IBotGoal
{
    public bool Urgent => true;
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
    public bool Urgent => true;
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
    public bool Sticky => true;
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
        // While no open cage can sell yet (visitors buy once a cage holds two), two are enough: the
        // first sale comes a trip sooner.
        int load = view.AnyCageCanSell() ? LoadToReturn : Math.Min(LoadToReturn, 2);
        bool full = view.CarriedCageable >= load;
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
        if (quarry == null || !view.IsWorthCatching(quarry)) quarry = view.NearestWorthCatching(rare: false);
        if (quarry == null) return false;
        destination = quarry.Transform.Position;
        return true;
    }
}

/// <summary>Where a zone wants the avatar: the middle of its trigger volume on the ground.</summary>
static class Zones
{
    public static Vec3 Middle(Component zone)
    {
        var trigger = zone.GetComponent<Collider>();
        var c = trigger != null && trigger.IsTrigger ? trigger.Bounds.Center : zone.Transform.Position;
        return new Vec3(c.X, 0f, c.Z);
    }

    public static bool Inside(BotView view, Component zone, float within = 0.6f)
        => Transform_Extension.DistanceXZ(view.Position, Middle(zone)) <= within;
}

/// <summary>
/// Stands at the desk while visitors wait in line with coins still to pay. Once a cashier serves
/// the desk, the bot serves only when it is close by or the line grows long: the cashier is slower,
/// but the bot's time is worth more in the field.
/// </summary>
public sealed class ServeDesk : IBotGoal
{
    public bool Sticky => true;
    public string Name => "serve";
    /// <summary>With a cashier: visitors waiting that are worth the walk back.</summary>
    public int LongLine = 5;
    /// <summary>With a cashier: closer than this, the bot lends a hand.</summary>
    public float NearEnough = 10f;

    public bool Wants(BotView view, out Vec3? destination)
    {
        destination = null;
        var checkout = view.Checkout;
        if (checkout == null || !checkout.IsActiveAndEnabled) return false;
        int waiting = 0;
        var line = checkout.CustomerLine;
        for (int i = 0; i < line.Count; i++)
            if (line[i].IsPresent() && !line[i].Paid) waiting++;
        if (waiting == 0) return false;
        if (view.Hired<Cashier>() && waiting < LongLine && !Zones.Inside(view, checkout, NearEnough)) return false;
        if (!Zones.Inside(view, checkout)) destination = Zones.Middle(checkout);
        return true;
    }
}

/// <summary>
/// Walks into the collection zone while coins are stacked and stands there while any are left;
/// coins that land meanwhile are taken too.
/// </summary>
public sealed class CollectCoins : IBotGoal
{
    public bool Sticky => true;
    /// <summary>Coins on the stack that are worth a walk back from anywhere.</summary>
    public int WorthTheWalk = 8;
    /// <summary>Closer than this, any coin is worth collecting.</summary>
    public float NearEnough = 12f;
    /// <summary>With a keeper hired, a stack this many times <see cref="WorthTheWalk"/> calls the bot back.</summary>
    public int KeeperFactor = 6;

    public string Name => "collect";

    public bool Wants(BotView view, out Vec3? destination)
    {
        destination = null;
        var checkout = view.Checkout;
        var reducer = view.Collector;
        if (checkout == null || reducer == null || !reducer.IsActiveAndEnabled || !checkout.CanGetOneMoney) return false;
        var middle = Zones.Middle(reducer);
        // A few coins wait while the bot is out in the field; a stack worth the walk, or coins on
        // its way, are collected. Without this, rare visitors' steady coins would call it back for ever.
        // A keeper carries the coins in on its rounds: then only a stack far past the usual is worth a walk.
        int worth = view.Hired<Keeper>() ? WorthTheWalk * KeeperFactor : WorthTheWalk;
        bool worthTheWalk = checkout.MoneyInZone.Count >= worth
            || Transform_Extension.DistanceXZ(view.Position, middle) <= NearEnough;
        if (!worthTheWalk && !Zones.Inside(view, reducer, 2f)) return false;
        if (!Zones.Inside(view, reducer)) destination = middle;
        return true;
    }
}

/// <summary>
/// Spends the wallet in a pay zone it can pay off in one visit: a zone that unlocks a cage before
/// one that raises a level, the cheaper first. It stands in the zone until the price is paid.
/// </summary>
public sealed class PayIntoZone : IBotGoal
{
    public bool Sticky => true;
    PayZoneBase? paying;

    public string Name => "pay";

    public bool Wants(BotView view, out Vec3? destination)
    {
        destination = null;
        var wallet = ZooRanger.Game.Economy.PlayerScript.Of(view.World);
        if (wallet == null) return false;

        // Once there, stay until the zone is paid off or the wallet is empty.
        if (paying != null && (!Open(paying) || Remaining(paying) <= 0 || (wallet.Money <= 0 && Zones.Inside(view, paying, 1f))))
            paying = null;
        paying ??= Choose(view, wallet.Money);
        if (paying == null) return false;
        if (!Zones.Inside(view, paying)) destination = Zones.Middle(paying);
        return true;
    }

    static bool Open(PayZoneBase zone)
    {
        if (!zone.IsPresent() || !zone.IsActiveAndEnabled) return false;
        return zone is not PayZoneUpgrade upgrade || (upgrade.MyCage.IsPresent() && !upgrade.MyCage.IsTopLevel);
    }

    static int Remaining(PayZoneBase zone) => zone.Cost - zone.Payed - zone.InFlight;

    static bool OpensCage(PayZoneBase zone) => zone is PayZone unlock && unlock.EnableOnPay.IsPresent() && unlock.EnableOnPay.TryGetComponent<Cage>(out _);

    static PayZoneBase? Choose(BotView view, int money)
    {
        // Cages come first: a new cage sells more than a bigger one, so the bot saves for the next
        // cage and raises levels or hires staff only once every cage is open; then the cheapest first.
        bool cagesLeft = false;
        for (int i = 0; i < view.PayZones.Count && !cagesLeft; i++)
            cagesLeft = OpensCage(view.PayZones[i]) && Open(view.PayZones[i]) && Remaining(view.PayZones[i]) > 0;
        PayZoneBase? best = null;
        int bestRemaining = int.MaxValue;
        for (int i = 0; i < view.PayZones.Count; i++)
        {
            var zone = view.PayZones[i];
            if (!Open(zone) || (cagesLeft && !OpensCage(zone))) continue;
            int remaining = Remaining(zone);
            if (remaining <= 0 || remaining > money) continue;
            if (remaining < bestRemaining) { bestRemaining = remaining; best = zone; }
        }
        return best;
    }
}

/// <summary>Takes a speed pick-up lying close to the way: boost makes the next catch quicker.</summary>
public sealed class GrabPickup : IBotGoal
{
    /// <summary>Only pick-ups this close are worth the detour.</summary>
    public float Reach = 10f;

    public string Name => "pick up";

    public bool Wants(BotView view, out Vec3? destination)
    {
        destination = null;
        SpeedPowerup? best = null;
        float bestDistance = Reach;
        for (int i = 0; i < view.Pickups.Count; i++)
        {
            var p = view.Pickups[i];
            if (!p.IsPresent() || !p.SceneObject.ActiveInHierarchy || view.NearWolf(p.Transform.Position)) continue;
            float d = Transform_Extension.DistanceXZ(view.Position, p.Transform.Position);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        if (best == null) return false;
        destination = best.Transform.Position;
        return true;
    }
}
