using Raylib_cs;
using ZooRanger.Engine.UI;
using static Raylib_cs.Raylib;
using UiImage = ZooRanger.Engine.UI.Image;

namespace ZooRanger.Desktop.Ui;

public static partial class UiRenderer
{
    static readonly Color RingLight = new(255, 213, 74, 255);
    static readonly Color RingDark = new(20, 28, 22, 230);

    /// <summary>
    /// The keyboard's focus in the window on top: a bright ring with a dark edge round the button in
    /// focus, so it reads on any button colour. Drawn after every canvas, as a step of its own.
    /// </summary>
    static void DrawFocusRing(UiSystem ui)
    {
        var button = ui.FocusedButton;
        if (button == null) return;
        var rect = button.SceneObject.GetComponent<RectTransform>();
        if (rect == null) return;
        var frame = new ElementFrame(rect, screenHeight);
        if (!frame.IsVisible) return;
        var r = frame.ScreenRect(frame.Local.X, frame.Local.Y, frame.Local.X1, frame.Local.Y1);
        float roundness = button.SceneObject.GetComponent<UiImage>() is { } image && image.Icon is "rounded" or "circle"
            ? (image.Icon == "circle" ? 1f : Math.Clamp(image.Roundness, 0f, 1f)) : 0.2f;
        // Thicker on a larger screen: about 4 px at 720 lines.
        float scale = MathF.Max(1f, frame.Scale.Y);
        float thick = 3.5f * scale;
        float gap = 3f * scale;
        var outer = new Rectangle(r.X - gap - thick, r.Y - gap - thick, r.Width + 2 * (gap + thick), r.Height + 2 * (gap + thick));
        var inner = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        const int segments = 12;
        DrawRectangleRoundedLinesEx(Grow(outer, 1.5f * scale), roundness, segments, 1.5f * scale, RingDark);
        DrawRectangleRoundedLinesEx(outer, roundness, segments, thick, RingLight);
        DrawRectangleRoundedLinesEx(inner, roundness, segments, 1.5f * scale, RingDark);
    }

    static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
