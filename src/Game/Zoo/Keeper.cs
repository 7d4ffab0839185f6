using ZooRanger.Engine.Core;
using ZooRanger.Game.Economy;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// The keeper: every <see cref="RoundInterval"/> seconds walks from its rest spot to the coin stack
/// and carries the coins to the wallet, one every <see cref="CoinDelay"/> seconds, each flying to
/// the money label as when the ranger collects them (the same flight, credited on arrival); then
/// walks back and waits for the next round. A round with an empty stack is skipped.
/// </summary>
public sealed class Keeper : Hire
{
    /// <summary>The collection whose flights the keeper's coins take.</summary>
    [Required] public MoneyReducer Collection = null!;
    /// <summary>The desk whose stack the keeper empties.</summary>
    [Required] public Checkout Desk = null!;
    /// <summary>Where the keeper waits between rounds.</summary>
    [Required] public Transform Rest = null!;
    /// <summary>Where the keeper stands to take the coins, facing the stack along its forward.</summary>
    [Required] public Transform StackSpot = null!;
    /// <summary>Seconds between two rounds.</summary>
    [ValueRange(1, 3600)] public float RoundInterval = 20f;
    /// <summary>Seconds between two coins taken.</summary>
    [ValueRange(0.01, 10)] public float CoinDelay = 0.08f;
    /// <summary>How close to a spot counts as at it.</summary>
    [ValueRange(0.1, 10)] public float Reach = 0.7f;

    /// <summary>Where the keeper is in its round.</summary>
    public KeeperRound Round { get; private set; }
    /// <summary>Coins the keeper has carried to the wallet (for tests and reports).</summary>
    public int CoinsCarried { get; private set; }

    float clock, coinClock;

    protected override void Start()
    {
        base.Start();
        clock = RoundInterval;
    }

    protected override void Work(float dt)
    {
        switch (Round)
        {
            case KeeperRound.Resting:
                if (!At(Rest.Position, Reach)) WalkTo(Rest.Position, dt);
                else StandFacing(Rest.Forward, dt);
                clock -= dt;
                if (clock > 0f) return;
                clock = RoundInterval;
                if (Desk.CanGetOneMoney) Round = KeeperRound.Going;
                return;
            case KeeperRound.Going:
                if (!At(StackSpot.Position, Reach))
                {
                    WalkTo(StackSpot.Position, dt);
                    return;
                }
                Round = KeeperRound.Taking;
                coinClock = 0f;
                return;
            case KeeperRound.Taking:
                StandFacing(StackSpot.Forward, dt);
                coinClock -= dt;
                if (coinClock > 0f) return;
                coinClock = CoinDelay;
                if (Collection.CollectOne()) CoinsCarried++;
                else Round = KeeperRound.Resting;
                return;
        }
    }
}

/// <summary>The keeper's round: waiting at its rest spot, on the way to the stack, taking the coins.</summary>
public enum KeeperRound { Resting, Going, Taking }
