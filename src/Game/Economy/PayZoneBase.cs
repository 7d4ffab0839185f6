using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Common;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Economy;

/// <summary>
/// What the two pay zones share: while the player stands in the zone it takes one money unit per
/// physics step (then waits <see cref="InterDelay"/>), each unit (<see cref="MoneyUnits.PayZoneCoin"/>) leaving the player as a coin that
/// arcs into <see cref="TargetPoint"/>; a unit counts as paid when its coin lands, and the price
/// label changes only then. The zones differ in where the price comes from and in what a full
/// payment does (<see cref="Complete"/>).
/// </summary>
/// <remarks>
/// Invariant: <see cref="Payed"/> + the coins in flight toward the price ≤ <see cref="Cost"/>. A unit
/// is taken only while the sum is below the price and a landing moves one unit from the coins in
/// flight to the paid ones, so when <see cref="Payed"/> reaches <see cref="Cost"/> no coin of the
/// zone is flying toward it. Coins given back (<see cref="GiveBackPayment"/>) fly on and are
/// refunded on landing; they count toward nothing.
/// </remarks>
public abstract class PayZoneBase : Behaviour, ISettingsAppliedHook, ITriggerStayHandler
{
    /// <summary>The price in money units.</summary>
    public int Cost;
    /// <summary>Units whose coins have landed.</summary>
    public int Payed;
    /// <summary>Shows the price still to pay.</summary>
    /// <summary>Played when the zone is paid off, with a lunge of the camera: the moment gets its beat. Optional.</summary>
    public ParticleEffect? PaidBurst;
    public Text? RemainCostText;
    /// <summary>Units taken from the wallet whose coins are still in the air.</summary>
    int buffer;
    /// <summary>
    /// Of the coins in the air, the oldest ones that were paid toward a price no longer asked (an
    /// upgrade zone whose cage changed level under it): they go back to the wallet as they land.
    /// </summary>
    int givenBackInFlight;
    /// <summary>
    /// The coin that flies from the player into the zone, one per unit. Required: without it a unit
    /// would leave the wallet and never land, so nothing would ever be paid.
    /// </summary>
    [Required] public SceneObject? MoneyPrefab;
    /// <summary>Where the coins land; read anew every frame.</summary>
    public Transform? TargetPoint;
    /// <summary>Flight progress per second: a flight lasts 1 / FlySpeed seconds.</summary>
    public float FlySpeed;
    /// <summary>Height above the straight flight line as a function of flight progress.</summary>
    public Curve? FlyTrajectory;
    /// <summary>The coins in the air, oldest first.</summary>
    readonly List<BufferFlyObject> Buffers = new();
    /// <summary>Seconds after the zone first came on during which it takes nothing; counted down once, never reset.</summary>
    public float StartDelay = 0.3f;
    /// <summary>The pause after each unit taken.</summary>
    public float InterDelay = 0.1f;
    /// <summary>The running pause.</summary>
    protected float _cd;

    /// <summary>One coin on its way into the zone.</summary>
    public struct BufferFlyObject
    {
        public SceneObject GO;
        /// <summary>Where the coin was paid: the player's position at that moment.</summary>
        public Vec3 StartPos;
        /// <summary>Flight progress; the coin lands when it reaches 1.</summary>
        public float t;
    }

    /// <summary>Units taken from the wallet whose coins are still in the air.</summary>
    public int InFlight => buffer;

    /// <summary>A kept zoo coming back: <paramref name="paid"/> units were paid into this zone before (at most one short of the price).</summary>
    public virtual void RestorePaid(int paid)
    {
        Payed = Math.Clamp(paid, 0, Math.Max(0, Cost - 1));
        ShowRemaining();
    }

    /// <summary>Whether the zone is selling anything at all; an upgrade zone at its cage's top level is not.</summary>
    protected virtual bool IsOpen => true;

    /// <summary>A full payment: the last unit of <see cref="Cost"/> has landed.</summary>
    protected abstract void Complete();

    void ISettingsAppliedHook.OnSettingsApplied()
    {
        if (!(FlySpeed > 0f))
            throw new ArgumentException($"`FlySpeed` must be above 0 (it is {FlySpeed}): a coin's flight lasts 1 / FlySpeed seconds");
    }

    /// <summary>Brings the price up to date before the zone takes or counts anything; an upgrade zone follows its cage's level.</summary>
    protected virtual void CheckPrice() { }

    /// <summary>
    /// What was paid toward the price goes back to the wallet: the landed units at once, the coins
    /// in the air as they land. For a price that is no longer asked.
    /// </summary>
    protected void GiveBackPayment()
    {
        if (Payed > 0) PlayerScript.Of(World)?.Refund(Payed);
        Payed = 0;
        givenBackInFlight = buffer;
    }

    public void OnTriggerStay(Collider other)
    {
        CheckPrice();
        if (StartDelay > 0f || _cd > 0f || Payed + buffer - givenBackInFlight >= Cost) return;
        if (!IsOpen) return;
        if (!other.TryGetComponent<PlayerScript>(out var wallet)) return;
        if (wallet.Money <= 0) return;
        // Asked before the wallet pays: a zone with no coin to fly takes nothing.
        var prefab = MoneyPrefab
            ?? throw new InvalidOperationException($"pay zone '{SceneObject.Name}' has no MoneyPrefab to fly in");

        // The wallet pays at once, one unit per coin whatever the price; the label waits for the landing.
        wallet.Spend(MoneyUnits.PayZoneCoin);
        _cd = InterDelay;
        var coin = World.Instantiate(prefab, wallet.Transform.Position, prefab.Transform.LocalRotation);
        Buffers.Add(new BufferFlyObject { GO = coin, StartPos = coin.Transform.Position, t = 0f });
        buffer++;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (StartDelay > 0f) StartDelay -= dt;
        if (_cd > 0f) _cd -= dt;
        CheckPrice();
        FlyCoins(dt);
    }

    /// <summary>
    /// Moves every coin along the straight line to the target, lifted by the trajectory curve (the
    /// blend clamps the progress, the curve takes it unclamped), and counts the ones that land.
    /// Landed coins leave the list, so a long payment does not leave the scan growing.
    /// </summary>
    void FlyCoins(float dt)
    {
        if (Buffers.Count == 0) return;
        var target = (TargetPoint ?? Transform).Position;
        int kept = 0;
        for (int i = 0; i < Buffers.Count; i++)
        {
            var b = Buffers[i];
            b.t += dt * FlySpeed;
            float lift = FlyTrajectory?.Evaluate(b.t) ?? 0f;
            if (b.GO.IsPresent()) b.GO.Transform.Position = Motion.BlendClamped(b.StartPos, target, b.t) + Vec3.UnitY * lift;
            if (b.t < 1f)
            {
                Buffers[kept++] = b;
                continue;
            }
            World.Destroy(b.GO);
            if (givenBackInFlight > 0)
            {
                // Paid toward a price no longer asked: back to the wallet, counted toward nothing.
                givenBackInFlight--;
                buffer--;
                PlayerScript.Of(World)?.Refund(MoneyUnits.PayZoneCoin);
                continue;
            }
            Payed++;
            Sfx.At(World, Sfx.PayCoin, target);
            ShowRemaining();
            buffer--;
            if (Payed >= Cost)
            {
                Complete();
                Celebrate();
            }
        }
        Buffers.RemoveRange(kept, Buffers.Count - kept);
    }

    /// <summary>The label after a landing: what is left of the price.</summary>
    /// <summary>The beat of a zone paid off: its burst (from the start again) and the camera's lunge.</summary>
    void Celebrate()
    {
        if (PaidBurst.IsPresent())
        {
            PaidBurst.Stop();
            PaidBurst.Play();
        }
        CameraFollow.Of(World)?.Punch();
    }

    protected virtual void ShowRemaining() => RemainCostText?.SetValue(Cost - Payed);
}
