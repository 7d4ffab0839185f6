using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;

namespace ZooRanger.Game.Economy;

/// <summary>
/// The player's wallet, on the avatar: the money, in units. Its presence on a collider is also how
/// the desk, the collection zone, the pay zones, the upgrade-window trigger and the obstacles tell
/// the player from everything else that walks into them.
/// </summary>
public sealed class PlayerScript : Behaviour
{
    /// <summary>Money units; a collected coin adds 10, a pay zone takes 1 per coin it flies in.</summary>
    public int Money = 25;

    static PlayerScript? instance;

    /// <summary>
    /// The level's wallet, found on first use and cached; searched again once the cached one is gone
    /// (after a level reload). Null when the loaded scenes have no active wallet.
    /// </summary>
    public static PlayerScript? Instance
    {
        get
        {
            if (!instance.IsPresent()) instance = World.CurrentOrNull?.FindFirst<PlayerScript>();
            return instance.IsPresent() ? instance : null;
        }
    }

    /// <summary>Whether the collider belongs to the player: its object carries the wallet.</summary>
    public static bool IsPlayer(Collider other) => other.TryGetComponent<PlayerScript>(out _);
}
