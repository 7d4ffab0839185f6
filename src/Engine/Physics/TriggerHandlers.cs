using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Physics;

/// <summary>
/// A behaviour that hears its object's trigger volumes being touched: implement the ones it needs.
/// Each is called inside a physics step, after the step's fixed updates, only while the behaviour
/// is switched on and its object active.
/// </summary>
public interface ITriggerEnterHandler : ITouchHearer
{
    /// <summary>The other collider started touching one of this object's trigger volumes (or this object's volume touched it).</summary>
    void OnTriggerEnter(Collider other);
}

public interface ITriggerStayHandler : ITouchHearer
{
    /// <summary>Once per physics step while the touch lasts.</summary>
    void OnTriggerStay(Collider other);
}

public interface ITriggerExitHandler : ITouchHearer
{
    /// <summary>The touch ended. Not sent when either side was switched off or destroyed.</summary>
    void OnTriggerExit(Collider other);
}
