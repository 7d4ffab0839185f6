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
public enum GuideHint { None, Move, Catch, Lead, More, Desk, Collect, Pay, Recatch, Next }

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
/// one step, so no line comes back once its step was done. A line never says what the state
/// contradicts (leading animals the ranger does not have), and once shown it stays at least
/// <see cref="MinLineSeconds"/> unless its goal is reached or the state contradicts it. The guide
/// works at the end of the frame, after every update and after the camera rig followed the avatar,
/// so its marker never trails the picture. What it shows (the line's place, the marker) lives in
/// Guide.Display.cs; lines for what comes after the first steps join through
/// <see cref="DecideBeyondFirstSteps"/> in a file of their own.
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
    /// <summary>
    /// Places the line may stand in, first choice first (under the money, at the bottom edge): empty
    /// elements of the line's canvas whose anchors, pivot, position and height the line takes, and
    /// whose width is the most it may have. The line takes the first that overlaps no other element
    /// of the display and covers no goal; without any, it stays where it was authored.
    /// </summary>
    public List<RectTransform> HintSlots = new();
    /// <summary>Room between the line's text and its panel's ends, in canvas units (both ends together).</summary>
    public float HintPadding = 48f;
    /// <summary>A line stays at least this long, unless its goal is reached or the state contradicts it.</summary>
    public float MinLineSeconds = 2f;
    /// <summary>A line keeps a new place at least this long before it moves back, so it never jumps to and fro.</summary>
    public float HintMoveHold = 1.5f;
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
    /// <summary>After a death or a drop-off, with nothing to lead: catch again first.</summary>
    public string RecatchText = "Catch an animal, then lead it to the drop-off";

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
    float shownFor;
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
            if (record.AllDone && !HasLinesBeyondFirstSteps())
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
        shownFor += dt;
        var hint = Decide(player, out var goal);
        if (Holds(player, hint))
        {
            hint = Shown;
            goal = Goal;
        }
        Show(hint, goal);
        PlaceHint(dt);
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
        // Leading needs an animal to lead: until the ranger has one (after a death, say), the line asks for a catch.
        if (!record.IsDone(GuideStep.DropOff))
            return CarriesCageable(player) ? PointAt(PlaceOf(DropOff), GuideHint.Lead, out goal) : PointAtAnimal(player, GuideHint.Recatch, out goal);
        var checkout = ZOO.Of(World)?.MainCheckout;
        if (!record.IsDone(GuideStep.Serve))
        {
            if (checkout.IsPresent() && VisitorsWillPay(player))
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
            return GuideHint.None;
        }
        var beyond = GuideHint.None;
        DecideBeyondFirstSteps(player, ref beyond, ref goal);
        return beyond;
    }

    /// <summary>
    /// Where lines for what comes after the first steps join (the next thing to buy or find), in a
    /// file of their own: called once the first steps are all done, it may set a hint and its goal.
    /// </summary>
    partial void DecideBeyondFirstSteps(PlayerController player, ref GuideHint hint, ref Transform? goal);

    /// <summary>A file with lines beyond the first steps says so here, and the guide keeps working once the first steps are done.</summary>
    partial void LinesBeyondFirstSteps(ref bool any);

    bool HasLinesBeyondFirstSteps()
    {
        bool any = false;
        LinesBeyondFirstSteps(ref any);
        return any;
    }

    /// <summary>
    /// Whether the line on show stays although the decision changed: it has been up for less than
    /// <see cref="MinLineSeconds"/> and its goal is not reached (its step is not done, and what it
    /// asks for has not come about) nor does the state plainly contradict it (leading animals the
    /// ranger no longer has).
    /// </summary>
    bool Holds(PlayerController player, GuideHint next)
    {
        var shown = Shown;
        if (next == shown || shown == GuideHint.None || next == GuideHint.None || shownFor >= MinLineSeconds) return false;
        if (!TryStepOf(shown, out var step) || record.IsDone(step)) return false;
        return shown switch
        {
            GuideHint.Lead => CarriesCageable(player),
            GuideHint.Recatch => !CarriesCageable(player),
            GuideHint.More => !VisitorsWillPay(player),
            _ => true,
        };
    }

    /// <summary>
    /// Someone will soon pay at the desk: a visitor waits in the line or walks there with an
    /// animal, or a cage (counting the animals on their way in and the mount being let off at the
    /// drop-off) holds two of its own, so a visitor will buy one.
    /// </summary>
    bool VisitorsWillPay(PlayerController player)
    {
        var zoo = ZOO.Of(World);
        if (zoo == null) return false;
        if (zoo.MainCheckout.IsPresent() && zoo.MainCheckout.CustomerLine.Count > 0) return true;
        var visitors = zoo.ActiveCustomers;
        for (int i = 0; i < visitors.Count; i++)
        {
            var v = visitors[i];
            if (v.IsPresent() && v.IsActiveAndEnabled && v.headToCheckout && !v.Paid && !v.gaveUp) return true;
        }
        return ACageWillSell(player);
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
    bool ACageWillSell(PlayerController player)
    {
        var zoo = ZOO.Of(World);
        if (zoo == null) return false;
        var cages = zoo.ActiveCages;
        // The ridden animal, in the jump off it at the drop-off, is on its way to its cage too.
        var letOff = player.dismountInProgress ? player.CurrentAnimal : null;
        for (int c = 0; c < cages.Count; c++)
        {
            int n = letOff != null && letOff.AnimalType == cages[c].AnimalType ? 1 : 0;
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
        return player.CurrentAnimal != a && !player.animals_chain.Contains(a) && !player.animals_in_zone.HoldsPresent(a);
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

}
