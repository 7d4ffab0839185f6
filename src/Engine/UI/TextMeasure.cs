namespace ZooRanger.Engine.UI;

/// <summary>
/// How wide a run of text is drawn: the front end answers with its font, so that the lines a
/// wrapped label is broken into (<see cref="Text.Wrap"/>) are the lines it draws. Sizes and widths
/// are in pixels.
/// </summary>
public interface ITextMeasure
{
    /// <summary>The width of <paramref name="text"/> on one line at a font size of <paramref name="pixelSize"/>.</summary>
    float Width(ReadOnlySpan<char> text, float pixelSize);
}

/// <summary>
/// A measure without a font, for worlds that draw nothing (tests, headless runs): every character
/// takes the same share of the font size, about the mean width of a bold sans-serif.
/// </summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    public static readonly EstimatedTextMeasure Instance = new();

    /// <summary>A character's width as a share of the font size.</summary>
    public const float Advance = 0.62f;

    public float Width(ReadOnlySpan<char> text, float pixelSize) => text.Length * Advance * pixelSize;
}
