using System.Globalization;
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

/// <summary>
/// The decimal texts of the whole numbers a label is likely to show (money, prices, counts), made
/// once per world when its first label wakes, so that a label counting up or down makes no new
/// string in play. Numbers outside the table are written out as they come.
/// </summary>
public sealed class NumberTexts
{
    /// <summary>0 up to this (excluded) are made ahead: beyond every price and what a long session earns.</summary>
    public const int Made = 10000;

    readonly string[] texts = new string[Made];

    public NumberTexts()
    {
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
    }

    public static NumberTexts Of(World world) => world.GetService<NumberTexts>();

    public string For(int number) => (uint)number < (uint)texts.Length ? texts[number] : number.ToString(CultureInfo.InvariantCulture);
}
