using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Guide;

/// <summary>The steps of the loop the guide teaches, in the order a new player meets them.</summary>
public enum GuideStep
{
    /// <summary>Steer the ranger for the first time.</summary>
    Move,
    /// <summary>Land a capture jump on an animal.</summary>
    Catch,
    /// <summary>Release an animal toward its cage at a drop-off.</summary>
    DropOff,
    /// <summary>Stand at the desk while a visitor waits in the line.</summary>
    Serve,
    /// <summary>Take a coin off the checkout's stack in the collection zone.</summary>
    Collect,
    /// <summary>Pay a unit of money into a pay zone.</summary>
    Pay,
}

/// <summary>
/// Which steps of the loop the player has done at least once in this session. One per world and
/// only in memory, so it spans level restarts (a death does not teach the loop again) and is gone
/// when the game closes; nothing of it is stored in the settings.
/// </summary>
public sealed class GuideRecord
{
    public const int StepCount = (int)GuideStep.Pay + 1;

    readonly bool[] done = new bool[StepCount];

    public static GuideRecord Of(World world) => world.GetService<GuideRecord>();

    public bool IsDone(GuideStep step) => done[(int)step];

    /// <summary>Every step has been done once: the guide has nothing more to say.</summary>
    public bool AllDone
    {
        get
        {
            for (int i = 0; i < done.Length; i++)
                if (!done[i]) return false;
            return true;
        }
    }

    /// <summary>Marks the step done; a step is never undone.</summary>
    public void MarkDone(GuideStep step) => done[(int)step] = true;
}
