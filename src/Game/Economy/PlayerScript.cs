using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Economy;

/// <summary>
/// The player's wallet, on the avatar: the money, in units. Its presence on a collider is also how
/// the desk, the collection zone, the pay zones, the upgrade-window trigger and the obstacles tell
/// the player from everything else that walks into them.
/// </summary>
public sealed class PlayerScript : Behaviour
{
    /// <summary>Money units (<see cref="MoneyUnits"/>); changed through <see cref="Earn"/>, <see cref="Spend"/> and <see cref="Refund"/>, which keep the play log's books.</summary>
    public int Money = 25;

    /// <summary>
    /// The level's wallet in <paramref name="world"/>, found on first use and kept; searched again once
    /// the kept one is gone (after a level reload). Null when the loaded scenes have no active wallet.
    /// </summary>
    public static PlayerScript? Of(World world) => PerWorld.FoundOnFirstUse<PlayerScript>(world);

    /// <summary>The wallet of the world whose frame runs (<see cref="Of"/> for code that knows its world).</summary>
    public static PlayerScript? Instance => PerWorld.FoundOnFirstUse<PlayerScript>(World.CurrentOrNull);

    /// <summary>Units come in: a collected coin landed at the money label.</summary>
    public void Earn(int units)
    {
        Money += units;
        PlayLog.Of(World).Earned(units);
    }

    /// <summary>Units go out for good: a coin into a pay zone, a level bought in the upgrade window.</summary>
    public void Spend(int units)
    {
        Money -= units;
        PlayLog.Of(World).Spent(units);
    }

    /// <summary>Units spent before come back: a pay zone that has nothing left to sell returns what was paid into it.</summary>
    public void Refund(int units)
    {
        Money += units;
        PlayLog.Of(World).Refunded(units);
    }

    /// <summary>Whether the collider belongs to the player: its object carries the wallet.</summary>
    public static bool IsPlayer(Collider other) => other.TryGetComponent<PlayerScript>(out _);
}
