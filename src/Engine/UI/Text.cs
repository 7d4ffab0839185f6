using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum TextEffect
{
    None,
    /// <summary>A copy in <see cref="Text.EffectColor"/> down and to the right.</summary>
    Shadow,
    /// <summary>A rim in <see cref="Text.EffectColor"/> all around, readable on any background.</summary>
    Outline,
}

/// <summary>
/// A text label drawn in its element's rectangle. Lines break only at '\n'; each line is aligned on
/// its own. <see cref="FontSize"/> is in local units, so it grows with the canvas's scale. Labels do
/// not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public float FontSize = 32f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public TextEffect Effect = TextEffect.None;
    public Color EffectColor = new(0f, 0f, 0f, 0.75f);

    NumberTexts? numbers;

    public Text()
    {
        RaycastTarget = false;
    }

    // The world's number texts are made when its first label wakes (a load or a copy), not in play.
    protected internal override void Awake() => numbers = NumberTexts.Of(World);

    /// <summary>Shows a whole number in decimal digits, from the world's made texts: no new string for the numbers a game shows.</summary>
    public void SetValue(int number)
    {
        numbers ??= NumberTexts.Of(World);
        Value = numbers.For(number);
    }
}
