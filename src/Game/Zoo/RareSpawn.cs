using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Zoo;

/// <summary>When a rare animal first comes out onto the field.</summary>
public enum RareMilestone
{
    /// <summary>From the level's start.</summary>
    FromTheStart,
    /// <summary>Once every cage of the zoo is open.</summary>
    EveryCageOpen,
    /// <summary>Once a cage has reached its top level.</summary>
    ACageAtTop,
    /// <summary>Once the animal of another spawn (<see cref="RareSpawn.After"/>) is home.</summary>
    AfterHome,
    /// <summary>Once the rare enclosure itself is at its top level (grown to hold more).</summary>
    EnclosureAtTop,
}

/// <summary>
/// Where and when one rare animal comes out onto the field: the object's place is where it appears
/// (and the middle of its wandering), its milestone when. The level's <see cref="RareCollection"/>
/// does the rest: it brings the animal out once, and never while one of its species it stands for
/// lives in the rare enclosure already. Level data only.
/// </summary>
public sealed class RareSpawn : Behaviour
{
    /// <summary>The animal (a template carrying an animal of the rare kind with its species).</summary>
    [Required] public SceneObject Template = null!;
    public RareMilestone Milestone;
    /// <summary>For <see cref="RareMilestone.AfterHome"/>: the spawn whose animal must be home first.</summary>
    public RareSpawn? After;
    /// <summary>What the animal is called in the guide's line ("white tiger"); its species when not given.</summary>
    public string Title = "";
    /// <summary>Where to look, for a player who has not found the animal yet ("by the wolves' den").</summary>
    public string Hint = "";
    /// <summary>When the animal comes out, for a player who has not seen it yet ("once every cage is open").</summary>
    public string When = "";
}
