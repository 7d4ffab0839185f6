using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ZooRanger.Desktop;

/// <summary>
/// A line of text built from pieces into a reused UTF-8 buffer and handed to raylib as it is: text
/// that changes every frame (frame rate, counters) without a new string each frame.
/// </summary>
public sealed unsafe class TextLine
{
    readonly byte[] buffer;
    int length;

    public TextLine(int capacity = 512) { buffer = new byte[capacity + 1]; }

    Span<byte> Free => buffer.AsSpan(length, buffer.Length - 1 - length);

    public TextLine Clear() { length = 0; return this; }

    public TextLine Add(string? text)
    {
        if (string.IsNullOrEmpty(text)) return this;
        // Cut at the capacity rather than fail: this is for display.
        var free = Free;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= free.Length) length += Encoding.UTF8.GetBytes(text, free);
        else
            foreach (char c in text)
            {
                if (length >= buffer.Length - 4) break;
                length += Encoding.UTF8.GetBytes(new ReadOnlySpan<char>(in c), Free);
            }
        return this;
    }

    public TextLine Add(int value)
    {
        if (value.TryFormat(Free, out int n, default, CultureInfo.InvariantCulture)) length += n;
        return this;
    }

    public TextLine Add(float value, int decimals)
    {
        ReadOnlySpan<char> format = decimals switch { 0 => "F0", 1 => "F1", 2 => "F2", _ => "F3" };
        if (value.TryFormat(Free, out int n, format, CultureInfo.InvariantCulture)) length += n;
        return this;
    }

    public TextLine Add(Vec3 v, int decimals = 1)
        => Add("(").Add(v.X, decimals).Add(", ").Add(v.Y, decimals).Add(", ").Add(v.Z, decimals).Add(")");

    public void Draw(Font font, Vector2 topLeft, float size, float spacing, Raylib_cs.Color color)
    {
        buffer[length] = 0;
        fixed (byte* p = buffer) DrawTextEx(font, (sbyte*)p, topLeft, size, spacing, color);
    }

    public Vector2 Measure(Font font, float size, float spacing)
    {
        buffer[length] = 0;
        fixed (byte* p = buffer) return MeasureTextEx(font, (sbyte*)p, size, spacing);
    }
}
