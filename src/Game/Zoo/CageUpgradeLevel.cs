using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Engine.Physics;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// One upgrade level of a cage: its look, its price, the capacity shown to the player and the two
/// walking zones the cage uses while this level is current. Pure data; the cage does the work.
/// </summary>
public sealed class CageUpgradeLevel : Behaviour
{
    /// <summary>The level's look: shown when the level becomes current, hidden when a higher one does.</summary>
    public SceneObject? Visual;
    /// <summary>Restarted whenever an animal enters the cage while this level is current. Optional.</summary>
    public ParticleEffect? BuildFX;
    /// <summary>Capacity shown by the upgrade window; nothing limits a cage's animals by it.</summary>
    public int Capacity;
    /// <summary>Price of upgrading to this level. Level 0's is only asked for when the cage has a single level.</summary>
    public int Cost;
    /// <summary>The cage's animal walking zone while this level is current.</summary>
    public BoxCollider? AnimalZone;
    /// <summary>The cage's visitor standing zone while this level is current.</summary>
    public BoxCollider? CustomerZone;
}
