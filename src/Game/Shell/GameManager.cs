using ZooRanger.Engine.Core;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Shell;

/// <summary>
/// Lives for the whole run: fixes the frame rate and runs delayed actions. Its timers belong to
/// this long-lived object, so a level being unloaded does not cut them short (the restart after a
/// death relies on that).
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>The registered manager of <paramref name="world"/>, or null. No look-up is done.</summary>
    public static GameManager? Of(World world) => PerWorld.Registered<GameManager>(world);

    /// <summary>The registered manager of the world whose frame runs (<see cref="Of"/> for code that knows its world).</summary>
    public static GameManager? Instance => PerWorld.Registered<GameManager>(World.CurrentOrNull);

    protected override void Awake()
    {
        if (!PerWorld.TryRegister(this))
        {
            World.Destroy(this);
            return;
        }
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
