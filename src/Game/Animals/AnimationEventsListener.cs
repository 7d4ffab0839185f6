using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Animals;

/// <summary>One row of an <see cref="AnimationEventsListener"/>: the event's name and what it sets off.</summary>
public sealed class String_Event
{
    /// <summary>The name an animation event carries ("step"); compared exactly, case and all.</summary>
    public string key = "";
    /// <summary>The calls made when the event comes, in order; none when absent.</summary>
    public CallbackList? actions;
}

/// <summary>
/// Turns named animation events into configured calls: a walk clip's "step" puffs dust under a
/// foot. It must sit on the animator's own object, where the animator sends its events.
/// </summary>
public sealed class AnimationEventsListener : Behaviour, IAnimationEventListener
{
    /// <summary>Every row whose key matches an event fires, in list order.</summary>
    public List<String_Event> events = new();

    public void OnAnimationEvent(string key)
    {
        // By index, reading the count each time: an action may add rows to the table.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e == null || !string.Equals(e.key, key, StringComparison.Ordinal)) continue;
            e.actions?.Invoke();
        }
    }
}
