using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Shell;

/// <summary>
/// Lives for the whole run: fixes the frame rate and runs delayed actions. Its timers belong to
/// this long-lived object, so a level being unloaded does not cut them short (the restart after a
/// death relies on that).
/// </summary>
public sealed class GameManager : Behaviour
{
    static GameManager? instance;

    /// <summary>The registered manager, or null. No look-up is done.</summary>
    public static GameManager? Instance => instance.IsPresent() ? instance : null;

    protected override void Awake()
    {
        if (instance.IsPresent() && instance != this)
        {
            World.Destroy(this);
            return;
        }
        instance = this;
        World.DontDestroyOnLoad(SceneObject);
        World.TargetFrameRate = 60;
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="time"/> seconds of scaled time from now. A delay of 0 or less is dropped.</summary>
    public void StartTimer(float time, Action? action)
    {
        if (time <= 0 || action == null) return;
        StartRoutine(Timer_Coroutine(time, action));
    }

    IEnumerator<Wait> Timer_Coroutine(float time, Action action)
    {
        yield return Wait.Seconds(time);
        action?.Invoke();
    }
}
