using ZooRanger.Engine;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// A rare visitor. For now it carries only its registration with the director: its place in the
/// rare line, the viewing of the rare cage and its payment are not built yet.
/// </summary>
public sealed class RareCustomer : Behaviour
{
    // A rare visitor leaves ActiveRareCustomers when it pays, not when it is switched off.
    protected override void OnEnable() => ZOO.Instance?.ActiveRareCustomers.Add(this);
}
