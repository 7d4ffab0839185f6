using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Desktop;

/// <summary>Draws the game's user interface over the 3D picture, in screen pixels, once per frame.</summary>
public interface IUiDrawer
{
    void Draw(World world);

    /// <summary>Draws the 3D pictures the user interface shows (camera views); called before the frame's main 3D pass.</summary>
    void DrawCameraViews(World world, SceneRenderer renderer) { }
}

/// <summary>A window with no user interface layer yet.</summary>
public sealed class NoUiDrawer : IUiDrawer
{
    public static readonly NoUiDrawer Instance = new();
    public void Draw(World world) { }
}

/// <summary>
/// Something more to draw inside the 3D pass (particle effects), after the solid models and before
/// the see-through ones, with depth testing on. Points and directions go through <see cref="RaylibSpace"/>.
/// </summary>
public interface IWorldDrawer
{
    /// <summary>Draws, and returns how many draws it sent to the driver.</summary>
    int Draw(World world, in RenderView view);
}

/// <summary>The viewpoint of the frame being drawn, in the game's space, plus the raylib camera at the same place.</summary>
public readonly struct RenderView
{
    public required Camera Camera { get; init; }
    public required Vec3 Position { get; init; }
    public required Vec3 Forward { get; init; }
    public required Vec3 Right { get; init; }
    public required Vec3 Up { get; init; }
    public required Raylib_cs.Camera3D RaylibCamera { get; init; }
}
