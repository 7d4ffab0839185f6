using ZooRanger.Engine;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// An ordinary visitor. For now it carries only its registration with the director, which is
/// what the director's visitor limit counts: the visitor's walk to a cage, its purchase and its
/// queueing at the checkout are not built yet.
/// </summary>
public sealed class Customer : Behaviour
{
    // Every enabled visitor counts against the limit, whatever it is doing.
    protected override void OnEnable() => ZOO.Instance?.ActiveCustomers.Add(this);

    // At a scene unload the director may already be gone; then there is no list to leave.
    protected override void OnDisable() => ZOO.Instance?.ActiveCustomers.Remove(this);
}
