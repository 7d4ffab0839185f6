using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Player;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Guide;

/// <summary>What the guide's line says; each belongs to one <see cref="GuideStep"/> (<see cref="Guide.StepOf"/>).</summary>
public enum GuideHint { None, Move, Catch, Lead, More, Desk, Collect, Pay, Next }

/// <summary>
/// Teaches the loop to a player who has never seen it: one short line of text and a pointer to
/// the next goal (an arrow on the ground beside the ranger and a marker over the goal, or at the
/// screen's edge when the goal is out of view). Everything it says is read from the game's state
/// (the avatar, the zoo, the checkout's line and stack, the wallet, the pay zones) and it writes
/// only its own line, arrow and marker.
/// </summary>
/// <remarks>
/// The line shown belongs to the first step of <see cref="GuideStep"/> not yet done in this session
/// (<see cref="GuideRecord"/>); where that step cannot be done yet, the pointer shows what leads to
/// it (an animal to catch before one can be led; more animals before visitors buy). Each step is
/// marked done the first time the player does it, in whatever order, and every line belongs to
/// one step, so no line comes back once its step was done. The guide works at the end of the frame, after every update and after the
/// camera rig followed the avatar, so its marker never trails the picture.
/// </remarks>
public sealed partial class Guide : Behaviour
{
    // ---- where the goals are (level data) ----

    /// <summary>Where animals are led to.</summary>
    public AnimalsCollector? DropOff;
    /// <summary>Where the player stands to serve; the director's checkout when not given.</summary>
    public Transform? DeskSpot;
    /// <summary>The collection zone beside the checkout.</summary>
    public MoneyReducer? Collector;
    /// <summary>The zones that open the level, in the order they are meant to be bought: the guide points at the first still open.</summary>
    public List<PayZoneBase> PayZones = new();
    /// <summary>
    /// The ways through barriers (a gate in a fence), each standing in the barrier's line with its
    /// forward across it: while the ranger and the goal are on opposite sides of one, the arrow
    /// points at the way through first.
    /// </summary>
    public List<Transform> Passages = new();

    // ---- what it shows (level data) ----

    /// <summary>The hint line; its text changes only when the hint does.</summary>
    public Text? HintText;
    /// <summary>Shown while there is a hint (the line's background and the line).</summary>
    public SceneObject? HintPanel;
    /// <summary>The arrow on the ground, in the world: placed beside the ranger and turned toward the goal. Author it pointing along +Z.</summary>
    public Transform? Arrow;
    /// <summary>How far from the ranger's centre the arrow lies, in world units, beyond the ridden animal's reach.</summary>
    public float ArrowDistance = 1.6f;
    /// <summary>The arrow hides once the goal is this close (world units, on the ground).</summary>
    public float ArrowHideWithin = 3f;
    /// <summary>How far the arrow slides toward the goal and back, in world units, once per <see cref="PulsePeriod"/>.</summary>
    public float ArrowPulse = 0.3f;
    public float PulsePeriod = 0.9f;
    /// <summary>The marker: an element of a screen-pixel canvas, put over the goal or at the screen's edge.</summary>
    public RectTransform? Marker;
    /// <summary>The part of the marker that is turned to point (authored pointing up); the marker itself when not given.</summary>
    public Transform? MarkerIcon;
    /// <summary>Shown while the marker is; a child of the marker, so that the placing goes on while it is hidden.</summary>
    public SceneObject? MarkerContent;
    /// <summary>The marker floats this far above the goal, in world units.</summary>
    public float MarkerLift = 3f;
    /// <summary>Room kept between an edge marker and the screen's edge, in canvas units.</summary>
    public float EdgeMargin = 56f;
    /// <summary>How far the marker bobs, in canvas units, once per <see cref="PulsePeriod"/>.</summary>
    public float MarkerBob = 10f;

    public string MoveText = "Drag anywhere, or use WASD, to walk";
    public string CatchText = "Walk up to an animal and stay close to catch it";
    public string LeadText = "Lead your animals to the drop-off";
    public string MoreText = "Bring more: visitors buy once a cage has two animals";
    public string DeskText = "Stand at the desk while visitors wait to pay";
    public string CollectText = "Step into the ring by the coins to collect them";
    public string PayText = "Stand in the marked ring to pay for the next cage";

    /// <summary>How often the animal pointed at is chosen again, in seconds, so the pointer does not flicker between two.</summary>
    const float RepickInterval = 0.5f;
    /// <summary>Distance added to an animal near a wolf, or of the rare kind, so that another is preferred.</summary>
    const float AvoidPenalty = 1000f;
    const float WolfMargin = 4f;

    /// <summary>The hint on show.</summary>
    public GuideHint Shown { get; private set; }
    /// <summary>What the pointer points at, or null.</summary>
    public Transform? Goal { get; private set; }
    /// <summary>Whether the marker was put at the screen's edge (the goal is out of view) at the last placing.</summary>
    public bool MarkerAtEdge { get; private set; }

    readonly List<AnimalController> animals = new();
    readonly List<Predator> wolves = new();
    readonly List<PayZoneBase> allZones = new();
    GuideRecord record = null!;
    Routine? working;
    AnimalController? animalGoal;
    float repick;
    int lastStack = -1;
    float pulseTime;
    bool shownOnce;
    Canvas? markerCanvas;
    RectTransform? hintRect;
    AnimalController? sizedMount;
    float mountReach;

    protected override void Start()
    {
        record = GuideRecord.Of(World);
        // The level's animals, wolves and zones are all there from the start; none is created later.
        World.FindAll(animals);
        World.FindAll(wolves);
        World.FindAll(allZones, includeInactive: true);
        if (Marker.IsPresent()) markerCanvas = Marker.SceneObject.GetComponentInParent<Canvas>();
        if (HintPanel.IsPresent()) hintRect = HintPanel.GetComponent<RectTransform>();
        working = StartRoutine(Working());
    }

    IEnumerator<Wait> Working()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (!Enabled) continue;
            Step(Time.DeltaTime);
            if (record.AllDone && !HasNextGoals)
            {
                // Nothing more to teach in this session: hidden for good, and no more work.
                Show(GuideHint.None, null);
                working = null;
                yield break;
            }
        }
    }

    /// <summary>One frame of the guide: notes what the player did, then says and points at what comes next.</summary>
    void Step(float dt)
    {
        var player = LevelManager.Of(World)?.player;
        if (!player.IsPresent() || !player.alive)
        {
            Show(GuideHint.None, null);
            return;
        }
        Observe(player);
        repick -= dt;
        pulseTime += dt;
        var hint = Decide(player, out var goal);
        Show(hint, goal);
        PlaceArrow(player);
        PlaceMarker(player);
    }

    // ---- what the player has done ----

    void Observe(PlayerController player)
    {
        if (player.active_joystick) record.MarkDone(GuideStep.Move);
        if (player.CurrentAnimal != null) record.MarkDone(GuideStep.Catch);
        if (player.animals_in_zone.Count > 0) record.MarkDone(GuideStep.DropOff);

        var checkout = ZOO.Of(World)?.MainCheckout;
        if (checkout.IsPresent())
        {
            if (checkout.CheckoutWorking && checkout.CustomerLine.Count > 0) record.MarkDone(GuideStep.Serve);
            // Only the collection zone takes coins off the stack.
            int stack = checkout.MoneyInZone.Count;
            if (lastStack >= 0 && stack < lastStack) record.MarkDone(GuideStep.Collect);
            lastStack = stack;
        }

        for (int i = 0; i < allZones.Count; i++)
        {
            var zone = allZones[i];
            if (zone.IsPresent() && (zone.InFlight > 0 || zone.Payed > 0))
            {
                record.MarkDone(GuideStep.Pay);
                break;
            }
        }
    }

    // ---- what comes next ----

    GuideHint Decide(PlayerController player, out Transform? goal)
    {
        goal = null;
        if (!record.IsDone(GuideStep.Move)) return PointAtAnimal(player, GuideHint.Move, out goal);
        if (!record.IsDone(GuideStep.Catch)) return PointAtAnimal(player, GuideHint.Catch, out goal);
        // Leading needs an animal to lead: until the ranger has one, the pointer shows where one is.
        if (!record.IsDone(GuideStep.DropOff)) return ToDropOff(player, GuideHint.Lead, out goal);
        var checkout = ZOO.Of(World)?.MainCheckout;
        if (!record.IsDone(GuideStep.Serve))
        {
            if (checkout.IsPresent() && (checkout.CustomerLine.Count > 0 || ACageWillSell()))
                return PointAt(DeskSpot.IsPresent() ? DeskSpot : checkout.Transform, GuideHint.Desk, out goal);
            // Nobody will buy yet: more animals first, caught and then led in.
            return ToDropOff(player, GuideHint.More, out goal);
        }
        if (!record.IsDone(GuideStep.Collect))
        {
            if (checkout.IsPresent() && checkout.CanGetOneMoney) return PointAt(PlaceOf(Collector), GuideHint.Collect, out goal);
            return GuideHint.None;
        }
        if (!record.IsDone(GuideStep.Pay))
        {
            var wallet = PlayerScript.Of(World);
            var zone = NextPayZone();
            if (wallet != null && wallet.Money > 0 && zone != null) return PointAt(zone.Transform, GuideHint.Pay, out goal);
        }
        return NextGoal(out goal);
    }

    GuideHint ToDropOff(PlayerController player, GuideHint hint, out Transform? goal)
        => CarriesCageable(player) ? PointAt(PlaceOf(DropOff), hint, out goal) : PointAtAnimal(player, hint, out goal);

    static GuideHint PointAt(Transform? target, GuideHint hint, out Transform? goal)
    {
        goal = target.IsPresent() ? target : null;
        return hint;
    }

    static Transform? PlaceOf(Component? c) => c.IsPresent() ? c.Transform : null;

    GuideHint PointAtAnimal(PlayerController player, GuideHint hint, out Transform? goal)
    {
        if (repick <= 0f || !IsCatchable(player, animalGoal))
        {
            repick = RepickInterval;
            animalGoal = NearestCatchable(player);
        }
        goal = animalGoal.IsPresent() ? animalGoal.Transform : null;
        return hint;
    }

    PayZoneBase? NextPayZone()
    {
        for (int i = 0; i < PayZones.Count; i++)
        {
            var z = PayZones[i];
            if (z.IsPresent() && z.IsActiveAndEnabled) return z;
        }
        return null;
    }

    /// <summary>A cage holds two animals or more that are its own and unsold: a visitor will buy one (never the last).</summary>
    bool ACageWillSell()
    {
        var zoo = ZOO.Of(World);
        if (zoo == null) return false;
        var cages = zoo.ActiveCages;
        for (int c = 0; c < cages.Count; c++)
        {
            int n = 0;
            for (int i = 0; i < animals.Count; i++)
            {
                var a = animals[i];
                if (a.IsPresent() && a.Caged && !a.Bought && a.MyCage == cages[c] && ++n >= 2) return true;
            }
        }
        return false;
    }

    static bool CarriesCageable(PlayerController player)
    {
        var chain = player.animals_chain;
        for (int i = 0; i < chain.Count; i++)
            if (HasCageFor(chain[i])) return true;
        var mount = player.CurrentAnimal;
        return mount != null && HasCageFor(mount);
    }

    /// <summary>Whether a drop-off would send this animal into a cage: the rare kind, or a caged kind whose cage is open.</summary>
    static bool HasCageFor(AnimalController a)
    {
        var zoo = ZOO.Of(a.World);
        if (zoo == null) return false;
        if (a.AnimalType == -1) return zoo.RareCage.IsPresent();
        if (a.AnimalType <= 0) return false;
        var cages = zoo.ActiveCages;
        for (int i = 0; i < cages.Count; i++)
            if (cages[i].AnimalType == a.AnimalType) return true;
        return false;
    }

    static bool IsCatchable(PlayerController player, AnimalController? a)
    {
        if (!a.IsPresent() || !a.SceneObject.ActiveInHierarchy || !a.ReadyToCapture || a.Caged || a.Bought) return false;
        if (!HasCageFor(a)) return false;
        return player.CurrentAnimal != a && !player.animals_chain.Contains(a) && !player.animals_in_zone.Contains(a);
    }

    /// <summary>The nearest animal worth catching; ordinary kinds away from the wolves come first.</summary>
    AnimalController? NearestCatchable(PlayerController player)
    {
        AnimalController? best = null;
        float bestScore = float.MaxValue;
        var from = player.Transform.Position;
        for (int i = 0; i < animals.Count; i++)
        {
            var a = animals[i];
            if (!IsCatchable(player, a)) continue;
            var p = a.Transform.Position;
            float score = Transform_Extension.DistanceXZ(from, p);
            if (a.AnimalType == -1) score += AvoidPenalty;
            if (NearWolf(p)) score += AvoidPenalty;
            if (score < bestScore)
            {
                bestScore = score;
                best = a;
            }
        }
        return best;
    }

    bool NearWolf(Vec3 p)
    {
        for (int i = 0; i < wolves.Count; i++)
        {
            var w = wolves[i];
            if (w.IsPresent() && w.IsActiveAndEnabled && Transform_Extension.DistanceXZ(p, w.Transform.Position) < w.SightRadius + WolfMargin)
                return true;
        }
        return false;
    }

    // ---- what it shows ----

    void Show(GuideHint hint, Transform? goal)
    {
        Goal = goal;
        if (hint == Shown && shownOnce) return;
        shownOnce = true;
        Shown = hint;
        // The texts are the level's own strings: a change of hint costs no new string.
        if (HintText.IsPresent() && hint != GuideHint.None) HintText.Value = TextOf(hint);
        if (HintPanel.IsPresent()) HintPanel.SetActive(hint != GuideHint.None);
        if (hint == GuideHint.None)
        {
            if (Arrow.IsPresent()) Arrow.SceneObject.SetActive(false);
            SetMarkerShown(false);
        }
    }

    /// <summary>The step a hint teaches: it is shown only while that step has not been done.</summary>
    public static GuideStep StepOf(GuideHint hint) => hint switch
    {
        GuideHint.Move => GuideStep.Move,
        GuideHint.Catch => GuideStep.Catch,
        GuideHint.Lead => GuideStep.DropOff,
        GuideHint.More or GuideHint.Desk => GuideStep.Serve,
        GuideHint.Collect => GuideStep.Collect,
        GuideHint.Pay => GuideStep.Pay,
        _ => throw new ArgumentOutOfRangeException(nameof(hint), hint, "no hint, no step"),
    };

    public string TextOf(GuideHint hint) => hint switch
    {
        GuideHint.Move => MoveText,
        GuideHint.Catch => CatchText,
        GuideHint.Lead => LeadText,
        GuideHint.More => MoreText,
        GuideHint.Desk => DeskText,
        GuideHint.Collect => CollectText,
        GuideHint.Pay => PayText,
        GuideHint.Next => nextText,
        _ => "",
    };

    float Pulse => PulsePeriod > 0f ? 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * pulseTime / PulsePeriod) : 0f;

    void PlaceArrow(PlayerController player)
    {
        if (!Arrow.IsPresent()) return;
        var from = player.Transform.Position;
        bool show = Goal.IsPresent() && Transform_Extension.DistanceXZ(from, Goal.Position) > ArrowHideWithin;
        Vec3 dir = default;
        if (show)
        {
            var to = WayTo(from, Goal!.Position);
            dir = new Vec3(to.X - from.X, 0f, to.Z - from.Z);
            float d = dir.Length();
            show = d > 1e-3f;
            if (show) dir /= d;
        }
        if (Arrow.SceneObject.ActiveSelf != show) Arrow.SceneObject.SetActive(show);
        if (!show) return;
        float reach = ArrowDistance + MountReach(player) + ArrowPulse * Pulse;
        Arrow.SetPositionAndRotation(new Vec3(from.X, from.Y, from.Z) + dir * reach, Motion.FacingRotation(dir));
    }

    /// <summary>Where to head for from <paramref name="from"/>: the nearest passage the way to the goal must go through, or the goal.</summary>
    Vec3 WayTo(Vec3 from, Vec3 goal)
    {
        var best = goal;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < Passages.Count; i++)
        {
            var p = Passages[i];
            if (!p.IsPresent()) continue;
            var at = p.Position;
            var across = p.Forward;
            if (Vec3.Dot(from - at, across) * Vec3.Dot(goal - at, across) >= 0f) continue;
            float d = Transform_Extension.DistanceXZ(from, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = at;
            }
        }
        return best;
    }

    /// <summary>How far the ridden animal reaches on the ground, so the arrow lies clear of it.</summary>
    float MountReach(PlayerController player)
    {
        var mount = player.CurrentAnimal;
        if (mount != sizedMount)
        {
            sizedMount = mount;
            mountReach = mount != null && mount.TryGetComponent<KindStyle>(out var style) ? style.Radius : 0f;
        }
        return mountReach;
    }

    void PlaceMarker(PlayerController player)
    {
        if (!Marker.IsPresent()) return;
        var cam = Cameras.Main(World);
        if (!Goal.IsPresent() || cam == null)
        {
            SetMarkerShown(false);
            return;
        }
        float k = markerCanvas.IsPresent() ? markerCanvas.ScaleFactor : 1f;
        var screen = cam.ScreenSize;
        var point = Goal.Position + new Vec3(0f, MarkerLift, 0f);
        var s = cam.WorldToScreenPoint(point);
        float margin = EdgeMargin * k;
        bool inView = s.Z > cam.NearClip && s.X >= margin && s.X <= screen.X - margin && s.Y >= margin && s.Y <= screen.Y - margin;

        Vec2 at;
        float angle;
        if (inView)
        {
            // The ranger's own target already wears a marker of its own.
            if (player.target_animal.IsPresent() && Goal == player.target_animal.Transform)
            {
                SetMarkerShown(false);
                return;
            }
            at = new Vec2(s.X, s.Y + MarkerBob * k * Pulse);
            angle = MathF.PI;       // pointing down at the goal
            KeepClearOfHint(cam, ref at, ref angle);
        }
        else
        {
            // The goal's direction across the view, whether it lies in front of the camera or behind it.
            var rel = point - cam.Position;
            float dx = Vec3.Dot(rel, cam.Transform.Right), dy = Vec3.Dot(rel, cam.Transform.Up);
            float len = MathF.Sqrt(dx * dx + dy * dy);
            if (!(len > 1e-4f))
            {
                SetMarkerShown(false);
                return;
            }
            dx /= len;
            dy /= len;
            var center = screen * 0.5f;
            float halfW = MathF.Max(center.X - margin, 0f), halfH = MathF.Max(center.Y - margin, 0f);
            float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? halfW / MathF.Abs(dx) : float.MaxValue,
                                MathF.Abs(dy) > 1e-6f ? halfH / MathF.Abs(dy) : float.MaxValue);
            float nudge = MarkerBob * k * Pulse;
            at = center + new Vec2(dx, dy) * (t - nudge);
            angle = MathF.Atan2(-dx, dy);
        }
        MarkerAtEdge = !inView;
        var mt = Marker.Transform;
        mt.Position = new Vec3(at.X, at.Y, mt.Position.Z);
        (MarkerIcon.IsPresent() ? MarkerIcon : mt).LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, angle);
        SetMarkerShown(true);
    }

    /// <summary>
    /// A marker that would sit on the hint line goes just under it instead: still pointing down
    /// when the goal itself lies below the line, pointing up at it when the line covers the goal.
    /// </summary>
    void KeepClearOfHint(Camera cam, ref Vec2 at, ref float angle)
    {
        var hint = hintRect;
        if (!hint.IsPresent() || !hint.SceneObject.ActiveInHierarchy) return;
        var r = hint.ScreenRect;
        var m = Marker!.ScreenRect;
        float halfW = m.Width * 0.5f, halfH = m.Height * 0.5f;
        if (at.X + halfW < r.X || at.X - halfW > r.XMax || at.Y + halfH < r.Y || at.Y - halfH > r.YMax) return;
        float goalY = cam.WorldToScreenPoint(Goal!.Position).Y;
        at.Y = r.Y - halfH;
        angle = goalY < r.Y ? MathF.PI : 0f;
    }

    void SetMarkerShown(bool shown)
    {
        if (MarkerContent.IsPresent() && MarkerContent.ActiveSelf != shown) MarkerContent.SetActive(shown);
    }
}
