using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Economy;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// The desk where visitors pay. It owns the visitors' line and the serving clock, and keeps the
/// coin stack (<see cref="Stack"/>) laid out by its settings: while the player stands at the desk
/// it takes one coin every 0.2 s from the visitor at the head of the line (0.8 s between visitors),
/// and every coin flies to its cell of a grid that starts at <see cref="MoneyZone"/>, where it
/// waits for the collection zone.
/// </summary>
public sealed class Checkout : Behaviour, ISettingsAppliedHook, ITriggerStayHandler
{
    /// <summary>Origin of the stack: the position of cell 0. Only its position is used.</summary>
    public Transform MoneyZone = null!;
    /// <summary>Cells per row, along world X. At least 1.</summary>
    public int ZoneWidth = 1;
    /// <summary>Rows per layer, along world Z. At least 1.</summary>
    public int ZoneLength = 1;
    /// <summary>Spacing of the cells along world X, Y (layer height) and Z.</summary>
    public Vec3 CellSize = Vec3.One;
    /// <summary>Slot 0 of the line; its forward is the way the line faces.</summary>
    public Transform LineStart = null!;
    /// <summary>Spacing of the line's slots.</summary>
    public float LineDistance = 1f;
    /// <summary>Template of one coin.</summary>
    public SceneObject MoneyPrefab = null!;
    readonly CoinStack stack = new();
    /// <summary>The stack's coins in order; the index of a coin is its cell.</summary>
    internal List<SceneObject> MoneyInZone => stack.Coins;
    /// <summary>The line in order; index 0 is served. Visitors append themselves when they have their animal.</summary>
    [State] public List<Customer> CustomerLine = new(64);
    /// <summary>True while the player stands at the desk and for 0.2 s after.</summary>
    [State] public bool CheckoutWorking;
    internal float _cd;
    internal float workTmr;
    /// <summary>Serving rate of a helper at the desk (a cashier), kept while the helper keeps asking.</summary>
    float assistRate;
    float assistTmr;

    const float CoinInterval = 0.2f;
    const float VisitorInterval = 0.8f;
    const float WorkAfterLastSign = 0.2f;
    static readonly Vec3 CoinStartAboveVisitor = new(0f, 1.2f, 0f);

    /// <summary>The coin stack, laid out by this desk's settings as they are now.</summary>
    public CoinStack Stack
    {
        get
        {
            stack.Origin = MoneyZone;
            stack.Width = ZoneWidth;
            stack.Length = ZoneLength;
            stack.CellSize = CellSize;
            return stack;
        }
    }

    /// <summary>The stack holds at least one coin.</summary>
    public bool CanGetOneMoney => stack.CanTake;

    /// <summary>
    /// Takes the most recently stacked coin off the stack and hands it over; the receiver destroys
    /// it. Test <see cref="CanGetOneMoney"/> first.
    /// </summary>
    public SceneObject GetOneMoney => stack.TakeTop();

    /// <summary>Creates <paramref name="money"/> coins at <paramref name="Pos"/> that fly to the next free cells, whether or not the desk serves.</summary>
    public void PayMoney(int money, Vec3 Pos)
    {
        for (int i = 0; i < money; i++) stack.Push(NewCoin(Pos));
    }

    /// <summary>A kept zoo coming back: <paramref name="count"/> coins already waiting at their cells.</summary>
    public void RestoreStack(int count)
    {
        var s = Stack;
        for (int i = 0; i < count; i++)
        {
            var coin = NewCoin(s.CellPosition(s.Count));
            s.Push(coin);
        }
    }

    /// <summary>Slot <paramref name="id"/> of the line: LineDistance units per slot behind LineStart, against its forward.</summary>
    public Vec3 GetCustomerPos(int id) => LineStart.Position - LineDistance * (id * LineStart.Forward);

    void ISettingsAppliedHook.OnSettingsApplied()
    {
        if (ZoneWidth < 1 || ZoneLength < 1)
            throw new ArgumentException($"the coin stack needs at least one cell per row and one row per layer (ZoneWidth {ZoneWidth}, ZoneLength {ZoneLength})");
    }

    /// <summary>Every physics step the player stands at the desk keeps it serving for 0.2 s more.</summary>
    public void OnTriggerStay(Collider other)
    {
        if (!PlayerScript.IsPlayer(other)) return;
        CheckoutWorking = true;
        workTmr = WorkAfterLastSign;
    }

    /// <summary>
    /// A helper at its post behind the desk (a cashier) keeps it serving while the player is away, at
    /// <paramref name="rate"/> times the player's pace; asked every frame, it lapses 0.2 s after the last ask.
    /// The player at the desk serves at the full pace and the helper adds nothing meanwhile.
    /// </summary>
    public void Assist(float rate)
    {
        assistRate = Math.Clamp(rate, 0f, 1f);
        assistTmr = WorkAfterLastSign;
    }

    /// <summary>The helper serves now: it asked lately and the player is not at the desk.</summary>
    public bool Assisted => !CheckoutWorking && assistTmr > 0f && assistRate > 0f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        RemovePaidVisitors();
        // The helper's pace is the same clock run slower, so a visitor half served by one is finished by the other.
        if (CheckoutWorking) Serve(dt);
        else if (Assisted) Serve(dt * assistRate);
        Stack.Move(World, dt);
        workTmr -= dt;
        if (workTmr <= 0) CheckoutWorking = false;
        assistTmr -= dt;
    }

    /// <summary>A visitor marked paid stays in the line until this, the next frame's cleaning; the others keep their order.</summary>
    void RemovePaidVisitors()
    {
        int kept = 0;
        for (int i = 0; i < CustomerLine.Count; i++)
        {
            var c = CustomerLine[i];
            if (c.Paid) continue;
            CustomerLine[kept++] = c;
        }
        if (kept < CustomerLine.Count) CustomerLine.RemoveRange(kept, CustomerLine.Count - kept);
    }

    /// <summary>
    /// The clock runs only while the desk serves; an idle desk keeps what is left of it, so serving
    /// resumes where it stopped. The head of the line is served wherever it stands, on its way too.
    /// </summary>
    void Serve(float dt)
    {
        _cd -= dt;
        if (_cd > 0) return;
        _cd = CoinInterval;
        if (CustomerLine.Count == 0) return;
        var c = CustomerLine[0];
        if (c.ToPay <= 0)
        {
            c.Paid = true;
            _cd = VisitorInterval;
            return;
        }
        c.ToPay -= 1;
        stack.Push(NewCoin(c.Transform.Position + CoinStartAboveVisitor));
    }

    SceneObject NewCoin(Vec3 at) => World.Instantiate(MoneyPrefab, at, MoneyPrefab.Transform.LocalRotation);

    /// <summary>Cell of stack index <paramref name="i"/>: along X within a row, rows along Z, layers up Y; in world axes.</summary>
    public Vec3 CellPosition(int i) => Stack.CellPosition(i);
}
