using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Player;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Economy;

/// <summary>
/// The spot by a cage where the upgrade window opens: walking in fills the level's window with this
/// cage and shows it; walking out hides it. Only the player (the collider with the wallet) counts.
/// </summary>
public sealed class CageUpgradeTrigger : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    public Cage MyCage = null!;

    public void OnTriggerEnter(Collider other)
    {
        if (!PlayerScript.IsPlayer(other)) return;
        var window = Window();
        window.SetCage(MyCage);
        window.SceneObject.SetActive(true);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!PlayerScript.IsPlayer(other)) return;
        Window().SceneObject.SetActive(false);
    }

    UI_UpgradeWindow Window() => LevelManager.Of(World)?.UpgradeWindow
        ?? throw new InvalidOperationException($"'{SceneObject.Name}' opens the upgrade window, but the level's LevelManager has no UpgradeWindow");
}
