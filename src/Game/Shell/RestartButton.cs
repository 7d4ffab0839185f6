using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Shell;

/// <summary>
/// A button action that starts the button's own level over, at once. It goes past the
/// <see cref="ScenesLoader"/>: the time scale is left as it is and no loading screen is shown.
/// </summary>
public sealed class RestartButton : Behaviour
{
    public void RestartClick()
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        // A button on an object kept across loads belongs to no level of its own; it restarts the active one.
        var name = scene == World.Scenes.Persistent ? World.Scenes.ActiveScene.Name : scene.Name;
        World.Scenes.LoadScene(name);
    }
}
