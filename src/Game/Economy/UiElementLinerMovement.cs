using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Game.Economy;

/// <summary>
/// Flies a user-interface element in a straight line, at constant speed, to where a target stood
/// at launch, and reports the arrival once. Positions are screen pixels (the element lives on a
/// screen-pixel canvas).
/// </summary>
public sealed class UiElementLinerMovement : Behaviour
{
    /// <summary>Seconds one flight lasts, 0 to 1.</summary>
    [Setting] internal float _duration;

    /// <summary>
    /// The flight, as a routine for the caller to start on a behaviour of its choice.
    /// <paramref name="addingMoney"/> runs exactly once, on the first frame on which the flight's
    /// time has reached its duration, without a last move onto the target.
    /// </summary>
    public IEnumerator<Wait> Launch(Transform target, Action addingMoney)
    {
        var initial = Transform.Position;
        var final = target.Position;
        float expanded = 0f;
        while (true)
        {
            // A flight of no duration stays where it began (rather than dividing 0 by 0).
            float t = _duration > 0f ? expanded / _duration : 0f;
            Transform.Position = Motion.BlendClamped(initial, final, t);
            expanded += Time.DeltaTime;
            yield return Wait.NextFrame;
            if (expanded >= _duration)
            {
                addingMoney();
                yield break;
            }
        }
    }
}
