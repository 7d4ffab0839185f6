using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;

namespace ZooRanger.Game.Animals;

/// <summary>
/// A key that shows and hides an object: each press of <see cref="KeyName"/> flips the object's own
/// active flag (a help card, a screen). Keep it on an object that stays on, never on the object it
/// switches: switched off, it would no longer hear the key that should bring the object back.
/// </summary>
public sealed class SwitchOnButton : Behaviour
{
    /// <summary>The key, by the game's key names ("H", "Space", "F1"; case does not matter).</summary>
    public string KeyName = "";
    /// <summary>The object whose active flag each press flips.</summary>
    [Required] public SceneObject Obj = null!;

    protected override void Update()
    {
        if (string.IsNullOrEmpty(KeyName) || !Input.GetKeyDown(KeyName) || !Obj.IsPresent()) return;
        Obj.SetActive(!Obj.ActiveSelf);
    }
}
