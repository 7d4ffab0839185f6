using System.Text;
using ZooRanger.Engine.UI;
using static Raylib_cs.Raylib;

namespace ZooRanger.Desktop.Ui;

/// <summary>
/// Measures text with the user interface's font, at the size the renderer draws it (the pixel
/// font only at whole multiples of its design size), so wrapped labels break where they are drawn.
/// </summary>
public sealed unsafe class FontTextMeasure : ITextMeasure
{
    readonly UiFonts fonts;
    byte[] buffer = new byte[256];

    public FontTextMeasure(UiFonts fonts) => this.fonts = fonts;

    public float Width(ReadOnlySpan<char> text, float pixelSize)
    {
        if (text.IsEmpty) return 0f;
        var font = fonts.Font;
        // Before the window loads a font, or after it let go of it.
        if (font.Texture.Id == 0) return EstimatedTextMeasure.Instance.Width(text, pixelSize);
        int bytes = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (buffer.Length < bytes) buffer = new byte[Math.Max(bytes, buffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        float size = fonts.DrawSize(pixelSize);
        fixed (byte* p = buffer)
            return MeasureTextEx(font, (sbyte*)p, size, fonts.Spacing(size)).X;
    }
}
