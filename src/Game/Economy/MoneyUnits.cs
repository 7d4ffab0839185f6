namespace ZooRanger.Game.Economy;

/// <summary>What each kind of coin is worth in money units, the wallet's unit: named once, here.</summary>
public static class MoneyUnits
{
    /// <summary>A coin of the desk's stack, credited when the collected coin reaches the money label.</summary>
    public const int StackedCoin = 10;
    /// <summary>A coin the player flies into a pay zone: one unit, whatever the price.</summary>
    public const int PayZoneCoin = 1;
}
