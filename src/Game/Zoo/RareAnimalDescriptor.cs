using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Zoo;

/// <summary>One page of the rare animal screen: sits on the animal's display model, with its name and three ratings.</summary>
public sealed class RareAnimalDescriptor : Behaviour
{
    /// <summary>Shown in the screen's name label (the object's own name is another thing).</summary>
    public new string Name = "";
    /// <summary>Speed, drawn by the screen's SPD row: a rating of r shows r + 1 stars.</summary>
    public int SPD;
    /// <summary>Strength, drawn by the STR row.</summary>
    public int STR;
    /// <summary>Rarity, drawn by the RAR row.</summary>
    public int RAR;
    /// <summary>The species of the page's animal on the field ("panda"): until one is home, the screen shows "?" and where to look. Empty: always shown.</summary>
    public string Species = "";
}
