using ZooRanger.Engine;

namespace ZooRanger.Game.Shell;

/// <summary>
/// The start-up scene's first step into the game: asks for the main level in the background on
/// its first frame, so the start-up scene (and the game manager it creates) is fully in place
/// before the level replaces it.
/// </summary>
public sealed class StartupLoader : Behaviour
{
    /// <summary>The level scene to load.</summary>
    [SceneName] public string mainScene = "Scene";

    protected override void Start()
    {
        World.Scenes.LoadSceneInBackground(mainScene);
    }
}
