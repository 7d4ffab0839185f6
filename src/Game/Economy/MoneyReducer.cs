using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Common;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Economy;

/// <summary>
/// The collection zone beside the checkout. While the player stands in it, the coins of the
/// checkout's stack are taken from the top, one every <see cref="_delay"/> seconds, each replaced
/// on screen by a flying coin that goes from the checkout's place to the money label; the wallet
/// is credited <see cref="MoneyUnits.StackedCoin"/> when that coin arrives, not when it leaves the stack.
/// </summary>
/// <remarks>
/// Two states: idle (no routine) and collecting (<see cref="Reduce"/> runs from the player's entry
/// to his leaving). A stack that runs empty while he stands in the zone is watched: a coin that
/// lands on it meanwhile is taken as soon as it is there, without walking out and in again.
/// </remarks>
public sealed class MoneyReducer : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    /// <summary>Seconds between two coins.</summary>
    [Setting] internal float _delay;
    /// <summary>The checkout whose stack is emptied.</summary>
    [Setting] internal Checkout _checkout = null!;
    /// <summary>The label that shows the wallet. The heads-up display is its one writer; the arrivals show there through the wallet.</summary>
    [Setting] internal Text? _counterMoney;
    /// <summary>The user-interface element the flying coins head for.</summary>
    [Setting] internal Transform _target = null!;
    /// <summary>Template of the flying coin: a user-interface element with a <see cref="UiElementLinerMovement"/>.</summary>
    [Setting] internal SceneObject _prefab = null!;
    /// <summary>Parent of every flying coin; lends it its rotation.</summary>
    [Setting] internal Transform _container = null!;
    /// <summary>Added to the screen point at which a flying coin appears.</summary>
    [Setting] internal Vec3 _offset;
    internal Routine? _process;
    /// <summary>The "+10" at the money label on each arrival. Optional.</summary>
    public UI_MoneyPops? Pops;
    /// <summary>Played when coins start to leave the stack: the first of a run, or the first after the stack ran dry. Optional.</summary>
    public ParticleEffect? StartBurst;

    /// <summary>Collected coins still flying to the money label: each is the wallet's once it lands.</summary>
    public int CoinsInFlight { get; private set; }

    public void OnTriggerEnter(Collider other)
    {
        if (!PlayerScript.IsPlayer(other) || _process != null) return;
        // The routine's first step runs now: the first coin leaves in the frame of the entry.
        _process = StartRoutine(Reduce());
    }

    public void OnTriggerExit(Collider other)
    {
        if (!PlayerScript.IsPlayer(other) || _process == null) return;
        // Coins already in flight have routines of their own and still arrive.
        StopRoutine(_process);
        _process = null;
    }

    /// <summary>Runs while the player stands in the zone: one coin every <see cref="_delay"/> while the stack holds any, a look once a frame while it is empty.</summary>
    IEnumerator<Wait> Reduce()
    {
        // Read once per run: one wait for every coin of it.
        var wait = Wait.Seconds(_delay);
        var stack = _checkout.Stack;
        bool flowing = false;
        while (true)
        {
            if (!stack.CanTake)
            {
                flowing = false;
                yield return Wait.NextFrame;
                continue;
            }
            if (!flowing)
            {
                // The collection starts: a burst of sparkle over the stack and a rush of sound.
                flowing = true;
                if (StartBurst.IsPresent()) StartBurst.Play();
                Sfx.At(World, Sfx.CollectStart, stack.CellPosition(Math.Max(stack.Count - 1, 0)));
            }
            CollectOne();
            yield return wait;
        }
    }

    /// <summary>
    /// Takes the top coin off the stack and sends it flying to the money label, where it is the
    /// wallet's on arrival, as the player's collection does; false when the stack is empty. The
    /// player's own collection takes its coins this way, and so does a keeper who carries them in.
    /// </summary>
    public bool CollectOne()
    {
        var stack = _checkout.Stack;
        if (!stack.CanTake) return false;
        SpawnUiMoney();
        World.Destroy(stack.TakeTop());
        return true;
    }

    void SpawnUiMoney()
    {
        var coin = SpawnPrefab();
        var flight = coin.GetComponent<UiElementLinerMovement>()
            ?? throw new InvalidOperationException($"{SceneObject.Name}: the flying coin template has no UiElementLinerMovement");
        CoinsInFlight++;
        StartRoutine(flight.Launch(_target, () => Arrive(coin)));
    }

    SceneObject SpawnPrefab() => World.Instantiate(_prefab, CalculatePositionByCamera(), _container.Rotation, _container);

    /// <summary>The checkout's own place on the screen (not the coin's), shifted by the offset.</summary>
    Vec3 CalculatePositionByCamera()
    {
        var camera = Cameras.Main(World)
            ?? throw new InvalidOperationException($"{SceneObject.Name}: no main camera to place the flying coins by");
        return camera.WorldToScreenPoint(_checkout.Transform.Position) + _offset;
    }

    void Arrive(SceneObject coin)
    {
        var wallet = PlayerScript.Of(World)
            ?? throw new InvalidOperationException($"{SceneObject.Name}: a coin arrived and there is no wallet to credit");
        CoinsInFlight--;
        wallet.Earn(MoneyUnits.StackedCoin);
        if (Pops.IsPresent()) Pops.Pop(MoneyUnits.StackedCoin);
        PlayLog.Of(World).CoinCollected();
        Sfx.Ui(World, Sfx.CoinCollected);
        World.Destroy(coin);
    }
}
