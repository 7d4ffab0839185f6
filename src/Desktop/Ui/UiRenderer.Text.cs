using System.Numerics;
using System.Text;
using Raylib_cs;
using ZooRanger.Engine.UI;
using static Raylib_cs.Raylib;
using EngineColor = ZooRanger.Engine.Core.Color;

namespace ZooRanger.Desktop.Ui;

public static partial class UiRenderer
{
    /// <summary>Line pitch as a share of the font size: the label's own, so wrapped heights agree with what is drawn.</summary>
    const float LineHeight = Text.LineSpacing;

    /// <summary>
    /// A label's text as raylib takes it: UTF-8, one NUL-ended run per line, with each line's width.
    /// Rebuilt only when the label is given another string, re-measured only when its size or the
    /// font changes, so a label that stays the same costs no strings and no marshalling per frame.
    /// </summary>
    sealed class TextLayout
    {
        public string? Source;
        public byte[] Utf8 = new byte[128];
        public int[] LineStarts = new int[8];
        public float[] LineWidths = new float[8];
        public int LineCount;
        public float MeasuredSize = -1f;
        public uint MeasuredFont;
        /// <summary>The label's <see cref="Text.LayoutVersion"/> the lines came from, for a wrapped label; -1 for lines broken at '\n' only.</summary>
        public int WrapVersion = -1;

        public void Rebuild(string text)
        {
            Source = text;
            WrapVersion = -1;
            MeasuredSize = -1f;
            int bytes = Encoding.UTF8.GetByteCount(text) + 1;
            if (Utf8.Length < bytes) Utf8 = new byte[Math.Max(bytes, Utf8.Length * 2)];
            int n = Encoding.UTF8.GetBytes(text, Utf8);
            Utf8[n] = 0;
            LineCount = 0;
            AddLine(0);
            for (int i = 0; i < n; i++)
            {
                if (Utf8[i] == (byte)'\r') Utf8[i] = 0;          // a Windows line end counts as one break
                else if (Utf8[i] == (byte)'\n') { Utf8[i] = 0; AddLine(i + 1); }
            }
        }

        /// <summary>The lines of a wrapped label, as the label broke them.</summary>
        public void RebuildWrapped(Text text)
        {
            string value = text.Value;
            int count = text.LineCount;
            Source = value;
            WrapVersion = text.LayoutVersion;
            MeasuredSize = -1f;
            int bytes = Encoding.UTF8.GetByteCount(value) + count + 1;
            if (Utf8.Length < bytes) Utf8 = new byte[Math.Max(bytes, Utf8.Length * 2)];
            LineCount = 0;
            int at = 0;
            for (int i = 0; i < count; i++)
            {
                var (start, length) = text.GetLine(i);
                AddLine(at);
                at += Encoding.UTF8.GetBytes(value.AsSpan(start, length), Utf8.AsSpan(at));
                Utf8[at++] = 0;
            }
            if (count == 0) { AddLine(0); Utf8[0] = 0; }
        }

        void AddLine(int start)
        {
            if (LineCount == LineStarts.Length)
            {
                Array.Resize(ref LineStarts, LineCount * 2);
                Array.Resize(ref LineWidths, LineCount * 2);
            }
            LineStarts[LineCount++] = start;
        }

        public unsafe void Measure(Font font, float size, float spacing)
        {
            if (MeasuredSize == size && MeasuredFont == font.Texture.Id) return;
            MeasuredSize = size;
            MeasuredFont = font.Texture.Id;
            fixed (byte* p = Utf8)
                for (int i = 0; i < LineCount; i++)
                    LineWidths[i] = MeasureTextEx(font, (sbyte*)(p + LineStarts[i]), size, spacing).X;
        }
    }

    /// <summary>Layouts made when the window opens: a label shown for the first time in play (a hint, a price, a window) takes one without allocating.</summary>
    const int LayoutsMadeAhead = 512;
    static readonly Stack<TextLayout> spareLayouts = MakeLayouts();

    static Stack<TextLayout> MakeLayouts()
    {
        var s = new Stack<TextLayout>(LayoutsMadeAhead);
        for (int i = 0; i < LayoutsMadeAhead; i++) s.Push(new TextLayout());
        return s;
    }

    static TextLayout NewLayout() => spareLayouts.Count > 0 ? spareLayouts.Pop() : new TextLayout();

    static unsafe void DrawText(Text text, in ElementFrame f, EngineColor color)
    {
        var value = text.Value;
        if (string.IsNullOrEmpty(value)) return;
        if (text.frontEndCache is not TextLayout layout) text.frontEndCache = layout = NewLayout();
        if (text.Wrap)
        {
            _ = text.LineCount;                       // breaks the lines anew if the text, size or width changed
            if (!ReferenceEquals(layout.Source, value) || layout.WrapVersion != text.LayoutVersion) layout.RebuildWrapped(text);
        }
        else if (!ReferenceEquals(layout.Source, value) || layout.WrapVersion != -1) layout.Rebuild(value);

        float pixels = text.FontSize * f.Scale.Y;
        if (!(pixels >= 1f)) return;
        float size = fonts.DrawSize(pixels);
        float spacing = fonts.Spacing(size);
        var font = fonts.Font;
        layout.Measure(font, size, spacing);

        // Everything below is in pixels about the pivot, y up, before the element's turn.
        var L = f.Local;
        float left = L.X * f.Scale.X, right = L.X1 * f.Scale.X;
        float bottom = L.Y * f.Scale.Y, top = L.Y1 * f.Scale.Y;
        float pitch = size * LineHeight;
        float block = size + pitch * (layout.LineCount - 1);
        int column = (int)text.Alignment % 3;
        int row = (int)text.Alignment / 3;
        float firstTop = row switch
        {
            0 => top,
            1 => (top + bottom) * 0.5f + block * 0.5f,
            _ => bottom + block,
        };

        var main = ToRay(color);
        var effect = ToRay(text.EffectColor.WithAlpha(text.EffectColor.A * color.A));
        float rim = MathF.Max(1f, MathF.Round(size / 18f));
        float rotation = f.RayRotation;

        bool cull = !f.IsTurned;
        fixed (byte* p = layout.Utf8)
        {
            for (int i = 0; i < layout.LineCount; i++)
            {
                var line = (sbyte*)(p + layout.LineStarts[i]);
                if (*line == 0) continue;
                float w = layout.LineWidths[i];
                float x = column switch { 0 => left, 1 => (left + right - w) * 0.5f, _ => right - w };
                float y = firstTop - pitch * i;
                // A long text in a scroll window: the lines out of view are not drawn at all.
                if (cull && IsClippedAway(f.Pivot.Y - y, f.Pivot.Y - y + size)) continue;
                // raylib turns the text about `position`, placed `origin` right of and below the line's top-left corner.
                var origin = new Vector2(-x, y);
                switch (text.Effect)
                {
                    case TextEffect.Shadow:
                        DrawTextPro(font, line, f.Pivot + new Vector2(rim, rim), origin, rotation, size, spacing, effect);
                        break;
                    case TextEffect.Outline:
                        // Four copies moved diagonally: each also moves the rim's width across and
                        // up, so the rim closes all round as with eight, at half the glyphs (software
                        // GL sets up every glyph's two triangles however few pixels they cover).
                        for (int dx = -1; dx <= 1; dx += 2)
                            for (int dy = -1; dy <= 1; dy += 2)
                                DrawTextPro(font, line, f.Pivot + new Vector2(dx * rim, dy * rim), origin, rotation, size, spacing, effect);
                        break;
                }
                DrawTextPro(font, line, f.Pivot, origin, rotation, size, spacing, main);
            }
        }
    }
}
