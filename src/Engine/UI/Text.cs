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
/// A text label drawn in its element's rectangle. Lines break at '\n', and with <see cref="Wrap"/>
/// also between words where a line would run past the rectangle's width; each line is aligned on
/// its own. <see cref="FontSize"/> is in local units, so it grows with the canvas's scale. Labels do
/// not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>Line pitch as a share of the font size.</summary>
    public const float LineSpacing = 1.15f;

    public string Value = "";
    public float FontSize = 32f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public TextEffect Effect = TextEffect.None;
    public Color EffectColor = new(0f, 0f, 0f, 0.75f);
    /// <summary>
    /// Break lines between words to keep within the rectangle's width, measured with the front
    /// end's font (<see cref="UiSystem.TextMeasure"/>); a word wider than the rectangle is broken
    /// where it must. The lines that do not fit the rectangle's height run over it: give the label
    /// room, or put it in a <see cref="ScrollRect"/>.
    /// </summary>
    public bool Wrap;

    NumberTexts? numbers;

    // The wrapped lines, kept until the text, the size, the width or the measure changes.
    List<(int Start, int Length)>? lines;
    string? laidOutValue;
    float laidOutFontSize, laidOutWidth, laidOutScale;
    ITextMeasure? laidOutMeasure;
    bool laidOutWrap, laidOut;

    public Text()
    {
        RaycastTarget = false;
    }

    // The world's number texts, and the label's list of lines, are made when it wakes (a load or a
    // copy), not when it is first shown in play.
    protected internal override void Awake()
    {
        numbers = NumberTexts.Of(World);
        lines ??= new List<(int, int)>(RoomForLines);
    }

    /// <summary>Lines a label holds without growing its list: a long hint wrapped into a narrow box.</summary>
    const int RoomForLines = 8;

    /// <summary>Shows a whole number in decimal digits, from the world's made texts: no new string for the numbers a game shows.</summary>
    public void SetValue(int number)
    {
        numbers ??= NumberTexts.Of(World);
        Value = numbers.For(number);
    }

    /// <summary>
    /// Counts up each time the lines are broken anew; the front end rebuilds what it draws from
    /// <see cref="GetLine"/> when it changes.
    /// </summary>
    public int LayoutVersion { get; private set; }

    /// <summary>The lines the label is drawn in: at each '\n', and between words with <see cref="Wrap"/>.</summary>
    public int LineCount
    {
        get { Layout(); return lines!.Count; }
    }

    /// <summary>Line <paramref name="index"/> as a range of <see cref="Value"/>, without its break.</summary>
    public (int Start, int Length) GetLine(int index)
    {
        Layout();
        return lines![index];
    }

    /// <summary>The height the lines take, in local units: a font size for the first, a line pitch for each after it.</summary>
    public float PreferredHeight
    {
        get
        {
            Layout();
            int n = lines!.Count;
            if (n == 0 || (n == 1 && lines[0].Length == 0)) return 0f;
            return FontSize * (1f + LineSpacing * (n - 1));
        }
    }

    void Layout()
    {
        var value = Value ?? "";
        float width = 0f, scale = 1f;
        ITextMeasure? measure = null;
        if (Wrap)
        {
            var rect = RectTransform;
            width = rect?.Rect.Width ?? 0f;
            float s = Transform.LossyScale.Y;
            scale = s > 0f && float.IsFinite(s) ? s : 1f;
            measure = World.FindService<UiSystem>()?.TextMeasure ?? EstimatedTextMeasure.Instance;
        }
        if (laidOut && ReferenceEquals(value, laidOutValue) && Wrap == laidOutWrap && FontSize == laidOutFontSize
            && width == laidOutWidth && scale == laidOutScale && ReferenceEquals(measure, laidOutMeasure))
            return;
        lines ??= new List<(int, int)>(RoomForLines);
        laidOut = true;
        lines.Clear();
        laidOutValue = value;
        laidOutWrap = Wrap;
        laidOutFontSize = FontSize;
        laidOutWidth = width;
        laidOutScale = scale;
        laidOutMeasure = measure;
        LayoutVersion++;

        for (int start = 0; ; )
        {
            int end = value.IndexOf('\n', start);
            int next = end < 0 ? -1 : end + 1;
            if (end < 0) end = value.Length;
            if (end > start && value[end - 1] == '\r') end--;      // a Windows line end counts as one break
            if (measure == null || !(width > 0f)) lines.Add((start, end - start));
            else BreakParagraph(value, start, end, width * scale, FontSize * scale, measure);
            if (next < 0) break;
            start = next;
        }
    }

    /// <summary>Greedy breaking of one paragraph: as many words on each line as fit, the spaces at a break dropped.</summary>
    void BreakParagraph(string text, int start, int end, float width, float pixelSize, ITextMeasure measure)
    {
        bool Fits(int from, int to) => measure.Width(text.AsSpan(from, to - from), pixelSize) <= width + 0.01f;

        int line = start;
        if (line == end)
        {
            lines!.Add((start, 0));                                  // an empty paragraph is an empty line
            return;
        }
        while (line < end)
        {
            if (Fits(line, end))
            {
                lines!.Add((line, end - line));
                return;
            }
            // The last space before which the line still fits; widths only grow, so the first that does not ends the search.
            int lineEnd = -1;
            for (int k = line + 1; k < end; k++)
            {
                if (text[k] != ' ' || text[k - 1] == ' ') continue;
                if (Fits(line, k)) lineEnd = k;
                else break;
            }
            if (lineEnd < 0)
            {
                // A word wider than the line: as many of its characters as fit, at least one (a surrogate pair stays whole).
                lineEnd = NextChar(text, line, end);
                while (lineEnd < end && text[lineEnd] != ' ')
                {
                    int step = NextChar(text, lineEnd, end);
                    if (!Fits(line, step)) break;
                    lineEnd = step;
                }
            }
            lines!.Add((line, lineEnd - line));
            line = lineEnd;
            while (line < end && text[line] == ' ') line++;
        }
    }

    static int NextChar(string text, int i, int end)
    {
        i++;
        while (i < end && char.IsLowSurrogate(text[i])) i++;
        return i;
    }
}
