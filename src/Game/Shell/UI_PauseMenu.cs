using ZooRanger.Engine;

namespace ZooRanger.Game.Shell;

/// <summary>
/// The pause menu, on its canvas: the pause key (Esc) stops play and shows the menu, whose buttons
/// call <see cref="Resume"/> and <see cref="Quit"/>; the key again resumes. Play stops by the
/// world's time scale going to 0: no physics steps run, scaled waits and timers stand still and
/// every movement made by the frame's step is none, while the user interface still takes the
/// pointer, so the menu's buttons work. The menu's full-screen backdrop catches every press, so
/// nothing under it (the joystick's panel) is touched while paused.
/// </summary>
public sealed class UI_PauseMenu : Behaviour
{
    /// <summary>The menu with its backdrop, shown only while paused.</summary>
    public SceneObject menu = null!;
    /// <summary>Optional line that tells how to pause, hidden while the menu says the rest.</summary>
    public SceneObject? pauseHint;
    /// <summary>The key that pauses and resumes, by the game's key name.</summary>
    public string pauseKey = "Escape";

    /// <summary>The time scale that play ran at before the pause, given back on resume.</summary>
    float scaleBefore = 1f;

    /// <summary>Play is stopped by this menu.</summary>
    public bool IsPaused { get; private set; }

    protected override void Awake()
    {
        menu.SetActive(false);
        if (pauseHint.IsPresent()) pauseHint.SetActive(true);
    }

    protected override void Update()
    {
        // Updates still run at a time scale of 0 (with a step of 0), so the key is heard while paused.
        if (!string.IsNullOrEmpty(pauseKey) && Input.GetKeyDown(pauseKey))
        {
            if (IsPaused) Resume();
            else Pause();
        }
    }

    /// <summary>Stops play and shows the menu; pausing again changes nothing.</summary>
    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        menu.SetActive(true);
        if (pauseHint.IsPresent()) pauseHint.SetActive(false);
    }

    /// <summary>Hides the menu and lets play run on at the time scale it had.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Time.TimeScale = scaleBefore;
        menu.SetActive(false);
        if (pauseHint.IsPresent()) pauseHint.SetActive(true);
    }

    /// <summary>Asks the front end to end the run; it closes as if its window were closed.</summary>
    public void Quit() => World.RequestQuit();

    protected override void OnDisable()
    {
        // A menu that goes away while paused (its scene unloaded) must not leave the world stopped.
        if (!IsPaused) return;
        IsPaused = false;
        Time.TimeScale = scaleBefore;
    }
}
