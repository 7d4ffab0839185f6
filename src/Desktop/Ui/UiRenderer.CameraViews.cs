using Raylib_cs;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using static Raylib_cs.Raylib;
using RayColor = Raylib_cs.Color;

namespace ZooRanger.Desktop.Ui;

public static partial class UiRenderer
{
    /// <summary>A camera view's picture: a render texture the size of the element in pixels, drawn anew each frame it is shown.</summary>
    struct ViewPicture
    {
        public CameraView View;
        public RenderTexture2D Target;
        public int Width, Height;
        /// <summary>The frame the picture was last drawn in; a view shows only this frame's picture.</summary>
        public int DrawnInFrame;
    }

    static ViewPicture[] viewPictures = new ViewPicture[2];
    static int viewPictureCount;

    /// <summary>
    /// Draws the picture of every camera view shown this frame, from its own camera into a texture
    /// of the element's size. Call it before the frame's main 3D pass: the renderer keeps the last
    /// view it drew for the debug overlay and its statistics.
    /// </summary>
    public static void RenderCameraViews(World world, SceneRenderer renderer)
    {
        FreeGoneViewPictures();
        var views = world.FindService<CameraViews>();
        if (views == null) return;
        float height = GetScreenHeight();
        if (height <= 0) height = world.Input.ScreenSize.Y;
        var on = views.On;
        for (int i = 0; i < on.Count; i++)
        {
            var view = on[i];
            if (!view.IsShowing) continue;
            var frame = new ElementFrame(view.RectTransform!, height);
            int w = (int)MathF.Round(frame.Local.W * MathF.Abs(frame.Scale.X));
            int h = (int)MathF.Round(frame.Local.H * MathF.Abs(frame.Scale.Y));
            if (w < 2 || h < 2) continue;
            ref var picture = ref PictureFor(view, w, h);
            BeginTextureMode(picture.Target);
            try { renderer.Draw(world, w, h, view.Source); }
            finally { EndTextureMode(); }
            picture.DrawnInFrame = world.Time.FrameCount;
        }
    }

    static void DrawCameraView(CameraView view, in ElementFrame f, RayColor tint, int frameCount)
    {
        for (int i = 0; i < viewPictureCount; i++)
        {
            ref var p = ref viewPictures[i];
            if (p.View != view || p.DrawnInFrame != frameCount) continue;
            var L = f.Local;
            // Render textures hold their rows bottom-up: a negative height reads them the right way round.
            var source = new Rectangle(0, 0, p.Width, -p.Height);
            f.ProArgs(L.X, L.Y, L.X1, L.Y1, out var dest, out var origin);
            Uses(p.Target.Texture.Id);
            DrawTexturePro(p.Target.Texture, source, dest, origin, f.RayRotation, tint);
            return;
        }
    }

    static ref ViewPicture PictureFor(CameraView view, int width, int height)
    {
        for (int i = 0; i < viewPictureCount; i++)
        {
            ref var p = ref viewPictures[i];
            if (p.View != view) continue;
            if (p.Width != width || p.Height != height)
            {
                UnloadRenderTexture(p.Target);
                p.Target = LoadRenderTexture(width, height);
                p.Width = width;
                p.Height = height;
            }
            return ref p;
        }
        if (viewPictureCount == viewPictures.Length) Array.Resize(ref viewPictures, viewPictureCount * 2);
        ref var added = ref viewPictures[viewPictureCount++];
        added = new ViewPicture { View = view, Target = LoadRenderTexture(width, height), Width = width, Height = height, DrawnInFrame = -1 };
        return ref added;
    }

    /// <summary>Frees the pictures of views that were destroyed (a level that ended); hidden views keep theirs for when they come back.</summary>
    static void FreeGoneViewPictures()
    {
        for (int i = viewPictureCount - 1; i >= 0; i--)
        {
            if (!viewPictures[i].View.IsDestroyed) continue;
            UnloadRenderTexture(viewPictures[i].Target);
            viewPictures[i] = viewPictures[--viewPictureCount];
            viewPictures[viewPictureCount] = default;
        }
    }

    static void UnloadViewPictures()
    {
        for (int i = 0; i < viewPictureCount; i++) UnloadRenderTexture(viewPictures[i].Target);
        Array.Clear(viewPictures);
        viewPictureCount = 0;
    }
}
