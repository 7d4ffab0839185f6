using ZooRanger.Engine;

namespace ZooRanger.Game.Tests.Animals;

/// <summary>A shape-less collider: stands for whatever the physics step reports as touching, when a test calls a trigger hook itself.</summary>
public sealed class ProbeCollider : Collider { }
