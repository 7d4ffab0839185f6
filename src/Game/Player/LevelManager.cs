using ZooRanger.Engine.Core;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;

namespace ZooRanger.Game.Player;

/// <summary>
/// The level's registry: animals, predators, the joystick, trigger zones and the display find the
/// avatar through <c>LevelManager.Of(World).player</c> instead of holding references of their own.
/// It does not survive scene loads: a reload destroys the old registry with the old level, so the
/// new level's registry finds no live instance and takes its place.
/// </summary>
public sealed class LevelManager : Behaviour
{
    /// <summary>The registered registry of <paramref name="world"/>, or null. No look-up is done.</summary>
    public static LevelManager? Of(World world) => PerWorld.Registered<LevelManager>(world);

    /// <summary>The registered registry of the world whose frame runs (<see cref="Of"/> for code that knows its world).</summary>
    public static LevelManager? Instance => PerWorld.Registered<LevelManager>(World.CurrentOrNull);

    /// <summary>The level's avatar.</summary>
    public PlayerController? player;

    /// <summary>The level's cage upgrade window, which the cages' upgrade triggers fill and show.</summary>
    public UI_UpgradeWindow? UpgradeWindow;

    protected override void Awake()
    {
        if (!PerWorld.TryRegister(this))
        {
            World.Destroy(this);
            return;
        }
    }
}
