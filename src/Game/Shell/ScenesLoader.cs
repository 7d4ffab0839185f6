using ZooRanger.Engine.Core;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Shell;

/// <summary>
/// Takes the game from the start-up scene into the main level and back into the level after a
/// death. At start-up it shows the loading screen, asks for consent to the privacy terms unless
/// "PrivacyAgreed" is stored, waits for it and then loads <see cref="MainScene"/>. It survives
/// scene loads, and every completed load, whoever asked for it, takes the loading screen down.
/// </summary>
public sealed class ScenesLoader : Behaviour
{
    /// <summary>The stored setting that records the player's consent; any value but 0 counts as agreed.</summary>
    public const string PrivacyAgreedKey = "PrivacyAgreed";

    /// <summary>The registered loader of <paramref name="world"/>, or null. No look-up is done.</summary>
    public static ScenesLoader? Of(World world) => PerWorld.Registered<ScenesLoader>(world);

    /// <summary>The registered loader of the world whose frame runs (<see cref="Of"/> for code that knows its world).</summary>
    public static ScenesLoader? Instance => PerWorld.Registered<ScenesLoader>(World.CurrentOrNull);

    /// <summary>The main level scene, loaded once consent is given.</summary>
    [Setting, SceneName] string mainScene = "Scene";

    /// <summary>The reload that <see cref="RestartScene"/> asked for and that has not completed yet.</summary>
    SceneLoadOperation? restartLoad;
    bool subscribed;

    public string MainScene => mainScene;

    protected override void Awake()
    {
        if (!PerWorld.TryRegister(this))
        {
            World.Destroy(this);
            return;
        }
        World.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        World.Scenes.SceneLoaded += OnSceneLoaded;
        subscribed = true;
        // The start-up scene must bring the canvas with its consent window: without it the game
        // would wait for a consent that cannot be given.
        var canvas = UI_GlobalCanvas.Of(World)
            ?? throw new InvalidOperationException("the start-up scene has no UI_GlobalCanvas for the loading screen and the consent window");
        canvas.OnLoadingScreen();
        bool agreed = World.Settings.GetInt(PrivacyAgreedKey, 0) != 0;
        var window = canvas.privacyPolicyWindow;
        if (window.IsPresent()) window.SceneObject.SetActive(!agreed);
        else if (!agreed) throw new InvalidOperationException("the UI_GlobalCanvas has no privacyPolicyWindow to ask for consent with");
        StartRoutine(Start_Game());
    }

    protected override void OnDestroy()
    {
        if (subscribed) World.Scenes.SceneLoaded -= OnSceneLoaded;
        subscribed = false;
    }

    /// <summary>Polls the stored consent once a frame, however long it takes; the main level follows 0.1 s after it.</summary>
    IEnumerator<Wait> Start_Game()
    {
        while (World.Settings.GetInt(PrivacyAgreedKey, 0) == 0)
            yield return Wait.EndOfFrame;
        yield return Wait.Seconds(0.1f);
        LoadScene(mainScene);
    }

    /// <summary>Sets the time scale to 1, shows the loading screen and starts loading the scene in the background; it replaces the loaded scenes.</summary>
    public void LoadScene(string sceneName) => Load(sceneName);

    SceneLoadOperation Load(string sceneName)
    {
        Time.TimeScale = 1f;
        UI_GlobalCanvas.Of(World)?.OnLoadingScreen();
        return World.Scenes.LoadSceneInBackground(sceneName);
    }

    /// <summary>Loads the main level; for user-interface buttons.</summary>
    public void GotoMainScene() => LoadScene(mainScene);

    /// <summary>Loads the active level again from its level data (after the avatar's death).</summary>
    public void RestartScene() => restartLoad = Load(World.Scenes.ActiveScene.Name);

    /// <summary>The scene-loaded notification: the new scene's objects exist, so the loading screen goes.</summary>
    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        UI_GlobalCanvas.Of(World)?.OffLoadingScreen();
        var restart = restartLoad;
        if (restart != null && restart.Error == null && restart.SceneName == scene.Name)
        {
            restartLoad = null;
            PlayLog.Of(World).Restarted();
        }
    }
}
