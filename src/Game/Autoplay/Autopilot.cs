using ZooRanger.Engine.Core;
using ZooRanger.Engine.Navigation;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;

namespace ZooRanger.Game.Autoplay;

/// <summary>
/// The attract-mode player and the proof that the loop plays: before each frame it looks at the
/// level, picks the first goal that wants something and steers toward it with the player's own
/// input, a finger on the joystick panel (the UI layer's virtual pointer): a press low in the
/// middle of the screen, then a drag toward the heading, relative to the camera as a player sees it.
/// It reads the game and never writes it.
/// </summary>
public sealed class Autopilot
{
    public readonly List<IBotGoal> Goals = new()
    {
        new RideOutJumps(), new FleeWolves(), new DropOff(), new ServeDesk(), new CollectCoins(), new PayIntoZone(), new GrabPickup(), new CatchRare(), new Catch(),
    };
    /// <summary>Screen pixels of the drag from the press point; past the joystick's reach, so only its direction counts.</summary>
    public float DragLength = 160f;
    /// <summary>Seconds between route searches.</summary>
    public float ReplanInterval = 0.25f;

    readonly BotView view;
    readonly ConsentGoal consent;
    readonly BotRoutes routes = new();
    int mapVersion = -1;
    object? mapLevel;
    int mapCages = -1;
    double nextPlan;
    Vec3 routeGoal;
    int routeCorner;
    bool pressing;
    Vec2 pressAt;
    int pressFramesUnheld;

    /// <summary>Frames a landed press may go without the joystick taking it before the finger lifts.</summary>
    const int PressGrace = 6;

    /// <summary>The goal followed in the last frame, or null when the bot stands still.</summary>
    public string? CurrentGoal { get; private set; }

    public Autopilot(World world)
    {
        view = new BotView(world);
        consent = new ConsentGoal(world);
    }

    public BotView View => view;
    public BotRoutes Routes => routes;

    /// <summary>Call before each frame, as the front end copies the devices: the bot is a device.</summary>
    public void BeforeFrame()
    {
        var world = view.World;
        var ui = UiSystem.Of(world);
        // The consent window comes first: while it is up the finger is busy with its agree button.
        if (consent.BeforeFrame())
        {
            pressing = false;
            CurrentGoal = "consent";
            return;
        }
        if (!view.Refresh())
        {
            Release(ui);
            return;
        }

        var goal = Choose(out var destination);
        CurrentGoal = goal?.Name;

        if (CurrentGoal == "jump") return;      // leave the finger where it is
        if (destination is not Vec3 point)
        {
            Release(ui);
            return;
        }

        var heading = Heading(point);
        if (heading == Vec3.Zero)
        {
            Release(ui);
            return;
        }
        Steer(ui, heading);
    }

    IBotGoal? errand;

    /// <summary>Urgent goals first, then the errand under way while it lasts, then the rest in order.</summary>
    IBotGoal? Choose(out Vec3? destination)
    {
        for (int i = 0; i < Goals.Count; i++)
            if (Goals[i].Urgent && Goals[i].Wants(view, out destination)) return Goals[i];
        if (errand != null && errand.Wants(view, out destination)) return errand;
        errand = null;
        for (int i = 0; i < Goals.Count; i++)
        {
            var g = Goals[i];
            if (g.Urgent || !g.Wants(view, out destination)) continue;
            if (g.Sticky) errand = g;
            return g;
        }
        destination = null;
        return null;
    }

    /// <summary>The ground direction to walk now: along the route to the goal, corner by corner.</summary>
    Vec3 Heading(Vec3 goal)
    {
        var world = view.World;
        RefreshMap(world);
        var at = view.Position;
        double now = world.Time.Now;
        if (now >= nextPlan || Transform_Extension.DistanceXZ(goal, routeGoal) > 2f)
        {
            nextPlan = now + ReplanInterval;
            routeGoal = goal;
            routes.Find(at, goal);
            routeCorner = 0;
        }
        var route = routes.Route;
        // Head for the farthest of the next few corners, so the walk is smooth rather than cell by cell.
        while (routeCorner < route.Count - 1 && Transform_Extension.DistanceXZ(at, route[routeCorner]) < 1.2f) routeCorner++;
        var aim = route.Count > 0 ? route[Math.Min(routeCorner + 2, route.Count - 1)] : goal;
        var d = new Vec3(aim.X - at.X, 0f, aim.Z - at.Z);
        if (d.LengthSquared() < 0.04f) d = new Vec3(goal.X - at.X, 0f, goal.Z - at.Z);
        return d.LengthSquared() < 0.04f ? Vec3.Zero : Vec3.Normalize(d);
    }

    void RefreshMap(World world)
    {
        var navigation = world.GetService<NavigationService>();
        var zoo = ZooRanger.Game.Zoo.ZOO.Of(world);
        int cages = zoo?.ActiveCages.Count ?? 0;
        object? level = ZooRanger.Game.Player.LevelManager.Of(world);
        if (navigation.Version == mapVersion && cages == mapCages && ReferenceEquals(level, mapLevel)) return;
        mapVersion = navigation.Version;
        mapCages = cages;
        mapLevel = level;
        routes.Build(world);
        nextPlan = 0;
    }

    /// <summary>
    /// Holds the finger down and drags it toward the heading. The joystick turns screen-up into the
    /// camera's forward on the ground, so the drag's angle from screen-up is the heading's angle from it.
    /// </summary>
    void Steer(UiSystem ui, Vec3 heading)
    {
        var world = view.World;
        var screen = world.Input.ScreenSize;
        if (!pressing)
        {
            // Low on the right, as a right thumb holds a phone: the joystick stays clear of the ranger.
            pressAt = new Vec2(screen.X * 0.84f, screen.Y * 0.22f);
            ui.SetVirtualPointer(true, pressAt);
            pressing = true;
            pressFramesUnheld = 0;
            return;
        }
        if (!ui.IsPressing) return;         // the press lands in the next frame's device events
        // A window shown for a moment under the finger can take the press; the joystick then never
        // starts and the ranger stands. A player lifts the thumb and touches again, so does the bot.
        if (view.Player is { } player && !player.joystickHeld)
        {
            if (++pressFramesUnheld > PressGrace)
            {
                Release(ui);
                return;
            }
        }
        else pressFramesUnheld = 0;
        var forward = Cameras.Main(world) is { } camera ? camera.Forward : Vec3.UnitZ;
        var f = new Vec2(forward.X, forward.Z);
        f = f.LengthSquared() > 1e-8f ? Vec2.Normalize(f) : Vec2.UnitY;
        var h = new Vec2(heading.X, heading.Z);
        // The heading in the camera's ground frame: x to the camera's right, y along its forward.
        var right = new Vec2(f.Y, -f.X);
        var onScreen = new Vec2(Vec2.Dot(h, right), Vec2.Dot(h, f));
        ui.SetVirtualPointer(true, pressAt + Vec2.Normalize(onScreen) * DragLength);
    }

    void Release(UiSystem ui)
    {
        if (!pressing) return;
        ui.ClearVirtualPointer();
        pressing = false;
    }
}
