using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;

namespace ZooRanger.Game.Economy;

/// <summary>One counter of the display: how many animals of one kind the player has with them.</summary>
public sealed class UI_AnimalCounter : Behaviour
{
    public Text? CountText;
    /// <summary>The kind counted, as on the animals.</summary>
    public int AnimalType;
    /// <summary>The count found this frame; written by the display.</summary>
    [State] public int buffer;
}
