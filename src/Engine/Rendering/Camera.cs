using System.Numerics;
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Rendering;

/// <summary>
/// A viewpoint the window draws the world from: its object's position and forward, a vertical
/// field of view and the range it sees. The main camera is the first enabled camera whose object
/// is tagged "MainCamera" (see <see cref="Cameras"/>).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Nearest distance drawn, in world units along the forward.</summary>
    public float NearClip = 0.3f;
    /// <summary>Farthest distance drawn.</summary>
    public float FarClip = 500f;
    /// <summary>The sky: what the screen shows where nothing is drawn.</summary>
    public Color ClearColor = new(0.62f, 0.81f, 0.96f);
    /// <summary>Distance at which the world has faded into the sky colour; 0 for no haze.</summary>
    public float FogDistance = 180f;

    internal int registryIndex = -1;
    internal bool registeredAsMain;

    public Vec3 Position => Transform.Position;
    public Vec3 Forward => Transform.Forward;

    /// <summary>Screen size the world-to-screen questions use: the front end keeps it in <see cref="Input.ScreenSize"/>.</summary>
    public Vec2 ScreenSize => World.Input.ScreenSize;

    public float Aspect => AspectOf(ScreenSize);

    static float AspectOf(Vec2 size) => size.X > 0 && size.Y > 0 ? size.X / size.Y : 16f / 9f;

    public Matrix4x4 ViewMatrix => Projection.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => Projection.Perspective(FieldOfView, aspect, NearClip, FarClip);

    /// <summary>World to clip space for a screen of this size; the window draws with exactly this matrix.</summary>
    public Matrix4x4 ViewProjection(Vec2 screenSize) => ViewMatrix * ProjectionMatrix(AspectOf(screenSize));

    /// <summary>
    /// A world point to screen pixels (x right, y up, origin bottom-left, as the UI layer works);
    /// z is the distance in front of the camera along its forward, negative behind it, where x and y
    /// mean nothing.
    /// </summary>
    public Vec3 WorldToScreenPoint(Vec3 world) => WorldToScreenPoint(world, ScreenSize);

    public Vec3 WorldToScreenPoint(Vec3 world, Vec2 screenSize)
    {
        var vp = ViewProjection(screenSize);
        return Projection.WorldToScreen(vp, world, screenSize);
    }

    /// <summary>The ray from the camera's near plane through a screen point (pixels, y up).</summary>
    public Ray ScreenPointToRay(Vec2 screenPoint) => ScreenPointToRay(screenPoint, ScreenSize);

    public Ray ScreenPointToRay(Vec2 screenPoint, Vec2 screenSize)
        => Projection.ScreenToRay(Transform.Position, Transform.Rotation, FieldOfView, NearClip, screenPoint, screenSize);

    protected internal override void OnEnable() => Cameras.Of(World).Add(this);
    protected internal override void OnDisable() => Cameras.Of(World).Remove(this);
}

/// <summary>
/// The enabled cameras of a world, kept as they are switched on and off so that finding the main
/// camera is a field read, never a search. The tag is read when a camera is enabled.
/// </summary>
public sealed class Cameras
{
    readonly List<Camera> all = new(4);

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> All => all;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera { get; private set; }

    public static Cameras Of(World world) => world.GetService<Cameras>();

    /// <summary>The main camera of <paramref name="world"/>, or null when none is enabled.</summary>
    public static Camera? Main(World world) => world.FindService<Cameras>()?.MainCamera;

    /// <summary>What the window draws from: the main camera, else the first enabled one, else null.</summary>
    public Camera? Drawing => MainCamera ?? (all.Count > 0 ? all[0] : null);

    internal void Add(Camera c)
    {
        if (c.registryIndex >= 0) return;
        c.registryIndex = all.Count;
        all.Add(c);
        c.registeredAsMain = c.SceneObject.CompareTag(Camera.MainCameraTag);
        if (MainCamera == null && c.registeredAsMain) MainCamera = c;
    }

    internal void Remove(Camera c)
    {
        int i = c.registryIndex;
        if (i < 0) return;
        // Kept in order (not swapped out): "first enabled" must stay first when another leaves.
        all.RemoveAt(i);
        for (int k = i; k < all.Count; k++) all[k].registryIndex = k;
        c.registryIndex = -1;
        if (MainCamera == c)
        {
            MainCamera = null;
            for (int k = 0; k < all.Count; k++)
                if (all[k].registeredAsMain) { MainCamera = all[k]; break; }
        }
    }
}
