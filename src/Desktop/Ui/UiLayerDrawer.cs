using ZooRanger.Engine.Core;

namespace ZooRanger.Desktop.Ui;

/// <summary>The window's user-interface pass: every active canvas of the world, over the 3D picture.</summary>
public sealed class UiLayerDrawer : IUiDrawer, IDisposable
{
    public UiLayerDrawer(string assetsFolder)
    {
        UiRenderer.PictureFolder = Path.Combine(assetsFolder, "ui");
    }

    public void Draw(World world) => UiRenderer.Draw(world);

    public void DrawCameraViews(World world, SceneRenderer renderer) => UiRenderer.RenderCameraViews(world, renderer);

    /// <summary>Frees fonts and pictures; must run while the window is still open.</summary>
    public void Dispose() => UiRenderer.Unload();
}
