using ZooRanger.Engine.Core;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Shell;

/// <summary>
/// The level's registry: animals, predators, the joystick, trigger zones and the display find the
/// avatar through <c>LevelManager.Instance.player</c> instead of holding references of their own.
/// It does not survive scene loads: a reload destroys the old registry with the old level, so the
/// new level's registry finds no live instance and takes its place.
/// </summary>
public sealed class LevelManager : Behaviour
{
    static LevelManager? instance;

    /// <summary>The registered registry, or null before the level's objects exist. No look-up is done.</summary>
    public static LevelManager? Instance => instance.IsPresent() ? instance : null;

    /// <summary>The level's avatar.</summary>
    public PlayerController? player;

    /// <summary>The level's cage upgrade window, which the cages' upgrade triggers fill and show.</summary>
    public UI_UpgradeWindow? UpgradeWindow;

    protected override void Awake()
    {
        if (instance.IsPresent() && instance != this)
        {
            World.Destroy(this);
            return;
        }
        instance = this;
    }
}
