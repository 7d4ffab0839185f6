using System.Numerics;
using Raylib_cs;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;
using ZooRanger.Engine.UI;
using static Raylib_cs.Raylib;
using EngineColor = ZooRanger.Engine.Core.Color;
using EngineTransform = ZooRanger.Engine.Core.Transform;
using RayColor = Raylib_cs.Color;
using UiImage = ZooRanger.Engine.UI.Image;

namespace ZooRanger.Desktop.Ui;

/// <summary>
/// Draws the user interface of a world over the 3D picture: every switched-on canvas in sort
/// order, and in each the elements in hierarchy order (a parent before its children, earlier
/// siblings first), so that what is drawn last is what the pointer hits first.
/// <para>
/// The UI works in screen pixels with y up from the bottom-left corner; raylib's screen has y
/// down from the top-left. The one conversion is <see cref="ElementFrame.ToScreen"/>
/// (and the angle it implies); nothing else here flips y.
/// </para>
/// Call <see cref="Draw"/> between BeginDrawing and EndDrawing, after the 3D pass, and
/// <see cref="Unload"/> before the window closes.
/// </summary>
public static partial class UiRenderer
{
    static readonly UiFonts fonts = new();
    static readonly FontTextMeasure textMeasure = new(fonts);
    static readonly UiPictures pictures = new();
    // The clip rectangles in force (screen pixels, y down), innermost last: scroll windows and bar fills nest.
    static readonly Rectangle[] clips = new Rectangle[16];
    static int clipCount, clipOverflow;
    static float screenHeight;
    static int frameCount;

    public static UiFonts Fonts => fonts;

    /// <summary>
    /// Draws the last <see cref="Draw"/> sent to the driver. raylib gathers the interface's quads
    /// into one batch and starts a new draw whenever the texture changes (shapes, the font, a
    /// picture) or a clip begins or ends; this counts those changes.
    /// </summary>
    public static int DrawCalls { get; set; }
    const uint NoTexture = uint.MaxValue;
    static uint lastTexture = NoTexture;

    // The picture raylib's shapes are drawn with, and the middle of its white pixels there: read
    // once the font is loaded (it decides them), again after an unload.
    static uint shapesTexture;
    static Vector2 shapesWhite;
    static bool shapesRead;

    static void ReadShapesTexture()
    {
        if (shapesRead) return;
        shapesRead = true;
        var t = GetShapesTexture();
        var r = GetShapesTextureRectangle();
        shapesTexture = t.Id;
        shapesWhite = t.Width > 0 && t.Height > 0
            ? new Vector2((r.X + 0.5f * r.Width) / t.Width, (r.Y + 0.5f * r.Height) / t.Height)
            : new Vector2(0.5f, 0.5f);
    }

    static void Uses(uint texture)
    {
        if (texture == lastTexture) return;
        lastTexture = texture;
        DrawCalls++;
    }

    /// <summary>Where pictures are read from; by default the "ui" folder of the world's level data.</summary>
    public static string? PictureFolder
    {
        get => pictures.Folder;
        set => pictures.Folder = value;
    }

    public static void Draw(World world)
    {
        var ui = world.FindService<UiSystem>();
        if (ui == null) return;
        fonts.Load();
        // Wrapped labels break their lines with the font they are drawn in.
        if (!ReferenceEquals(ui.TextMeasure, textMeasure)) ui.TextMeasure = textMeasure;
        if (pictures.Folder == null && world.Scenes.Source is AssetLibrary library)
            pictures.Folder = System.IO.Path.Combine(library.Root, "ui");

        if (!ReferenceEquals(picturesLoadedFor, world.Scenes.ActiveScene)) LoadScenePictures(world);
        frameCount = world.Time.FrameCount;
        DrawCalls = 0;
        lastTexture = NoTexture;
        ReadShapesTexture();
        screenHeight = GetScreenHeight();
        if (screenHeight <= 0) screenHeight = world.Input.ScreenSize.Y;

        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled) DrawBelow(canvas.Transform, isCanvasRoot: true);
        }
        DrawFocusRing(ui);
    }

    static Scene? picturesLoadedFor;
    static readonly List<UiImage> imagesOfScene = new(256);

    /// <summary>
    /// Loads every picture the scene's interface names, shown or not, in the frame the scene came
    /// in: a window opened in play (a cage's upgrade window) or a canvas switched on later (a
    /// cage's card once the cage opens) then shows at once, without reading a file and allocating
    /// in the middle of play.
    /// </summary>
    static void LoadScenePictures(World world)
    {
        picturesLoadedFor = world.Scenes.ActiveScene;
        imagesOfScene.Clear();
        world.FindAll(imagesOfScene, includeInactive: true);
        foreach (var image in imagesOfScene)
            if (!string.IsNullOrEmpty(image.Picture)) pictures.TryGet(image.Picture, out _);
        imagesOfScene.Clear();
    }

    /// <summary>Frees the font, the pictures and the camera views' pictures; the next <see cref="Draw"/> loads them again.</summary>
    public static void Unload()
    {
        fonts.Dispose();
        shapesRead = false;
        pictures.Dispose();
        picturesLoadedFor = null;
        UnloadViewPictures();
        UnloadCoinPicture();
    }

    static void DrawBelow(EngineTransform t, bool isCanvasRoot)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        // A canvas inside another is drawn in its own turn, by its own sort order.
        if (!isCanvasRoot && o.GetComponent<Canvas>() is { } nested && nested.IsActiveAndEnabled) return;

        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            var rect = g.RectTransform;
            if (rect == null) continue;
            var color = g.DrawColor;
            if (color.A <= 0f) continue;      // invisible touch panels cost nothing to draw
            var frame = new ElementFrame(rect, screenHeight);
            if (!frame.IsVisible) continue;
            switch (g)
            {
                case UiImage image:
                    Uses(!string.IsNullOrEmpty(image.Picture) && pictures.TryGet(image.Picture, out var picture) ? picture.Id : shapesTexture);
                    DrawImage(image, frame, color);
                    break;
                case Text text:
                    if (!string.IsNullOrEmpty(text.Value)) Uses(fonts.Font.Texture.Id);
                    DrawText(text, frame, color);
                    break;
                case CameraView view: DrawCameraView(view, frame, ToRay(color), frameCount); break;
            }
        }

        // A scroll window shows what is below it only inside its own rectangle.
        bool clip = false;
        for (int i = 0; i < comps.Count && !clip; i++)
            if (comps[i] is ScrollRect && o.GetComponent<RectTransform>() is { } window)
            {
                var frame = new ElementFrame(window, screenHeight);
                PushClip(frame.ScreenRect(frame.Local.X, frame.Local.Y, frame.Local.X1, frame.Local.Y1));
                clip = true;
            }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawBelow(children[i], isCanvasRoot: false);
        if (clip) PopClip();
    }

    /// <summary>Clips what is drawn next to <paramref name="r"/> (screen pixels, y down) within the clip in force, until <see cref="PopClip"/>.</summary>
    static void PushClip(Rectangle r)
    {
        float x0 = MathF.Floor(r.X), y0 = MathF.Floor(r.Y), x1 = MathF.Ceiling(r.X + r.Width), y1 = MathF.Ceiling(r.Y + r.Height);
        if (clipCount > 0)
        {
            var outer = clips[clipCount - 1];
            x0 = MathF.Max(x0, outer.X); y0 = MathF.Max(y0, outer.Y);
            x1 = MathF.Min(x1, outer.X + outer.Width); y1 = MathF.Min(y1, outer.Y + outer.Height);
        }
        var clip = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        // Deeper than any layout goes: the clips already in force stay, and the pops are counted off.
        if (clipCount == clips.Length) { clipOverflow++; return; }
        clips[clipCount++] = clip;
        ApplyClip(clip);
    }

    static void PopClip()
    {
        if (clipOverflow > 0) { clipOverflow--; return; }
        if (clipCount == 0) return;
        clipCount--;
        if (clipCount > 0) ApplyClip(clips[clipCount - 1]);
        else
        {
            EndScissorMode();
            lastTexture = NoTexture;
        }
    }

    static void ApplyClip(Rectangle r)
    {
        BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        // A change of clip sends what came before: the clipped element is a draw of its own.
        DrawCalls++;
        lastTexture = NoTexture;
    }

    /// <summary>Is a band of the screen (y down) outside the clip in force, so that nothing drawn in it would show?</summary>
    static bool IsClippedAway(float top, float bottom)
    {
        if (clipCount == 0) return false;
        var c = clips[clipCount - 1];
        return bottom < c.Y || top > c.Y + c.Height;
    }

    internal static RayColor ToRay(EngineColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    /// <summary>
    /// Where one element sits on raylib's screen: its pivot, its scale in pixels per local unit and
    /// its turn about the screen's axis. Local points are relative to the pivot, y up.
    /// </summary>
    internal readonly struct ElementFrame
    {
        public readonly Vector2 Pivot;        // y-down screen pixels
        public readonly Vector2 Scale;        // pixels per local unit
        public readonly float Cos, Sin;       // turn, counter-clockwise on the screen
        public readonly UiRect Local;         // the element's rectangle in local units

        public ElementFrame(RectTransform rect, float screenHeight)
        {
            rect.RefreshLayout();
            var t = rect.Transform;
            var r = rect.Rect;
            var p = t.Position;
            var s = t.LossyScale;
            var right = t.Right;
            float len = MathF.Sqrt(right.X * right.X + right.Y * right.Y);
            Cos = len > 1e-6f ? right.X / len : 1f;
            Sin = len > 1e-6f ? right.Y / len : 0f;
            Scale = new Vector2(s.X, s.Y);
            Pivot = new Vector2(p.X, screenHeight - p.Y);
            Local = new UiRect(r.X, r.Y, r.Width, r.Height);
        }

        public bool IsVisible => Local.W * Scale.X > 0.01f && Local.H * Scale.Y > 0.01f;
        public bool IsTurned => MathF.Abs(Sin) > 1e-4f || Cos < 0;

        /// <summary>The turn in raylib's sense (degrees, clockwise on its y-down screen).</summary>
        public float RayRotation => -MathF.Atan2(Sin, Cos) * (180f / MathF.PI);
        /// <summary>The turn in the UI's sense (degrees, counter-clockwise).</summary>
        public float Turn => MathF.Atan2(Sin, Cos) * (180f / MathF.PI);

        /// <summary>A local point (pivot at the origin, y up) on raylib's screen (y down).</summary>
        public Vector2 ToScreen(float lx, float ly)
        {
            float x = lx * Scale.X, y = ly * Scale.Y;
            return new Vector2(Pivot.X + x * Cos - y * Sin, Pivot.Y - (x * Sin + y * Cos));
        }

        /// <summary>
        /// Arguments for raylib's "Pro" calls, which turn a rectangle about a point: the rectangle
        /// placed at the pivot and the offset of the pivot from the rectangle's top-left corner.
        /// </summary>
        public void ProArgs(float x0, float y0, float x1, float y1, out Rectangle dest, out Vector2 origin)
        {
            dest = new Rectangle(Pivot.X, Pivot.Y, (x1 - x0) * Scale.X, (y1 - y0) * Scale.Y);
            origin = new Vector2(-x0 * Scale.X, y1 * Scale.Y);
        }

        /// <summary>The screen rectangle (y down) of an unturned local rectangle.</summary>
        public Rectangle ScreenRect(float x0, float y0, float x1, float y1)
            => new(Pivot.X + x0 * Scale.X, Pivot.Y - y1 * Scale.Y, (x1 - x0) * Scale.X, (y1 - y0) * Scale.Y);
    }

    internal readonly record struct UiRect(float X, float Y, float W, float H)
    {
        public float X1 => X + W;
        public float Y1 => Y + H;
        public float CX => X + W * 0.5f;
        public float CY => Y + H * 0.5f;
    }
}
