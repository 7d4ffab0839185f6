using ZooRanger.Engine.UI;

namespace ZooRanger.Engine.Tests.UI;

/// <summary>Wrapped labels: the lines the engine breaks are the lines the front end draws and the height a scroll window gives.</summary>
public sealed class TextWrapTests : IDisposable
{
    /// <summary>Every character half the font size wide: a 20-unit font fits 10 characters in 100 units.</summary>
    sealed class HalfEm : ITextMeasure
    {
        public int Calls;
        public float Width(ReadOnlySpan<char> text, float pixelSize)
        {
            Calls++;
            return text.Length * 0.5f * pixelSize;
        }
    }

    readonly UiKit kit = new();
    readonly Canvas canvas;
    readonly HalfEm measure = new();

    public TextWrapTests()
    {
        canvas = kit.AddCanvas();
        kit.Ui.TextMeasure = measure;
    }

    public void Dispose() => kit.Dispose();

    Text Label(string value, float width = 100, bool wrap = true)
    {
        var t = kit.Element("label", canvas, new Vec2(width, 40)).SceneObject.AddComponent<Text>();
        t.FontSize = 20;
        t.Wrap = wrap;
        t.Value = value;
        return t;
    }

    static string[] Lines(Text t)
    {
        var lines = new string[t.LineCount];
        for (int i = 0; i < lines.Length; i++)
        {
            var (start, length) = t.GetLine(i);
            lines[i] = t.Value.Substring(start, length);
        }
        return lines;
    }

    [Theory]
    [InlineData("short", "short")]
    [InlineData("one two three four", "one two|three four")]               // 10 characters to a line
    [InlineData("exactly10c next", "exactly10c|next")]
    [InlineData("a  b   spaced    words here", "a  b|spaced|words here")]   // the spaces at a break go
    [InlineData("first\nsecond line here", "first|second|line here")]      // breaks at '\n' are kept
    [InlineData("para\n\nafter a blank", "para||after a|blank")]           // so is an empty line
    [InlineData("dos\r\nline", "dos|line")]
    [InlineData("abcdefghijklmnopqrstuvwxyz end", "abcdefghij|klmnopqrst|uvwxyz end")]   // a word wider than a line is cut
    [InlineData("", "")]
    public void Lines_break_between_words_to_keep_within_the_width(string value, string expected)
    {
        var t = Label(value);

        Assert.Equal(expected.Split('|'), Lines(t));
        foreach (var line in Lines(t)) Assert.True(line.Length <= 10, line);
    }

    [Fact]
    public void Without_wrap_only_line_ends_break_and_the_height_follows_the_lines()
    {
        var t = Label("one two three four\nfive", wrap: false);
        Assert.Equal(["one two three four", "five"], Lines(t));
        Assert.Equal(20f * (1 + Text.LineSpacing), t.PreferredHeight, 3);

        t.Wrap = true;
        Assert.Equal(["one two", "three four", "five"], Lines(t));
        Assert.Equal(20f * (1 + 2 * Text.LineSpacing), t.PreferredHeight, 3);
        Assert.Equal(0f, Label("").PreferredHeight);
    }

    [Fact]
    public void The_lines_are_broken_again_only_when_the_text_size_width_or_measure_changes()
    {
        var t = Label("one two three four");
        _ = t.LineCount;
        int version = t.LayoutVersion, calls = measure.Calls;
        for (int i = 0; i < 10; i++) _ = t.LineCount + t.PreferredHeight;
        Assert.Equal(version, t.LayoutVersion);
        Assert.Equal(calls, measure.Calls);                          // nothing measured again per frame

        t.RectTransform!.SizeDelta = new Vec2(200, 40);
        Assert.Equal(["one two three four"], Lines(t));
        t.FontSize = 40;
        Assert.Equal(["one two", "three four"], Lines(t));
        t.Value = "one";
        Assert.Equal(["one"], Lines(t));
        kit.Ui.TextMeasure = EstimatedTextMeasure.Instance;
        int before = t.LayoutVersion;
        _ = t.LineCount;
        Assert.Equal(before + 1, t.LayoutVersion);
    }

    [Fact]
    public void A_larger_screen_draws_the_same_lines_bigger()
    {
        var t = Label("one two three four five six");
        var small = Lines(t);
        kit.Screen(2560, 1440);                                      // twice the canvas scale
        Assert.Equal(2f, t.Transform.LossyScale.Y, 3);
        Assert.Equal(small, Lines(t));
    }
}

/// <summary>A label shown for the first time in play (a hint, a price card) lays out its lines without allocating.</summary>
[Collection(FrameAllocations.Name)]
public sealed class TextFirstShownTests : IDisposable
{
    readonly UiKit kit = new();

    public void Dispose() => kit.Dispose();

    Text Label(Canvas canvas, string value)
    {
        var t = kit.Element("label", canvas, new Vec2(100, 40)).SceneObject.AddComponent<Text>();
        t.FontSize = 20;
        t.Wrap = true;
        t.Value = value;
        return t;
    }

    [Fact]
    public void A_woken_label_lays_out_its_first_lines_without_allocating()
    {
        var canvas = kit.AddCanvas();
        // Every call on the way compiled first, on another label.
        _ = Label(canvas, "one two three four five six seven eight nine ten").LineCount;
        var hint = Label(canvas, "Too few coins: pay coin by coin in the LEVEL UP ring");

        long before = GC.GetAllocatedBytesForCurrentThread();
        int lines = hint.LineCount;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(lines >= 5, $"{lines} lines");
        Assert.Equal(0, allocated);
    }
}
