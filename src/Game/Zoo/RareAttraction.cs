using ZooRanger.Engine.Core;
using ZooRanger.Game.Animals;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// A rare animal that draws visitors of its own: while it lives in the rare enclosure, a rare
/// visitor comes for it every <see cref="VisitorInterval"/> seconds (at most <see cref="VisitorLimit"/>
/// of its own at a time, not counting those who paid), and each pays <see cref="ViewPriceMin"/> to
/// <see cref="ViewPriceMax"/> coins for the view, the way the director's rare visitors pay theirs.
/// On the animal's template, beside its <see cref="AnimalController"/>.
/// </summary>
public sealed class RareAttraction : Behaviour
{
    /// <summary>The animal that draws the visitors.</summary>
    [Required] public AnimalController Animal = null!;
    /// <summary>(minimum, maximum) seconds between two of its visitors.</summary>
    public Vec2 VisitorInterval = new(20f, 30f);
    /// <summary>Its own visitors in the zoo at once, before they pay.</summary>
    [ValueRange(0, 100)] public int VisitorLimit = 2;
    /// <summary>Coins one of its visitors pays, at least.</summary>
    [ValueRange(0, 1000)] public int ViewPriceMin = 2;
    /// <summary>... and at most.</summary>
    [ValueRange(0, 1000)] public int ViewPriceMax = 4;

    // Each held as the life it was drawn in: a visitor who left is kept by the world and may come back as another's.
    readonly List<ObjectRef<RareCustomer>> visitors = new(32);
    float clock = -1f;

    /// <summary>Visitors this animal has drawn (for tests and reports).</summary>
    public int Drawn { get; private set; }

    protected override void Update()
    {
        var zoo = ZOO.Of(World);
        if (zoo == null || !AtHome(zoo)) return;
        // The first visitor waits one interval after the animal settled, as the director's first does.
        if (clock < 0f) clock = RandomFloat(VisitorInterval.X, VisitorInterval.Y);
        clock -= Time.DeltaTime;
        if (clock > 0f) return;
        clock += RandomFloat(VisitorInterval.X, VisitorInterval.Y);
        if (Waiting() >= VisitorLimit || zoo.RareCustomerPrefab == null) return;
        var prefab = zoo.RareCustomerPrefab;
        var o = World.Instantiate(prefab, zoo.CustomerStartPoint.Position, prefab.Transform.LocalRotation);
        var visitor = o.GetComponent<RareCustomer>()
            ?? throw new InvalidOperationException($"{SceneObject.Name}: the director's rare visitor template has no RareCustomer");
        visitor.DrawnBy = this;
        visitors.Add(visitor);
        Drawn++;
    }

    /// <summary>Coins the next of its visitors pays.</summary>
    internal int ViewPrice() => RandomInt(ViewPriceMin, Math.Max(ViewPriceMin, ViewPriceMax) + 1);

    /// <summary>Settled in the rare enclosure and on show.</summary>
    bool AtHome(ZOO zoo) => Animal.Caged && !Animal.Bought && Animal.arrivedInCage && Animal.MyCage == zoo.RareCage;

    /// <summary>Its visitors still to pay; those who paid or left drop off the list.</summary>
    int Waiting()
    {
        for (int i = visitors.Count - 1; i >= 0; i--)
        {
            var v = visitors[i].Target;
            if (v == null || !v.SceneObject.ActiveInHierarchy || v.HasPaid) visitors.RemoveAt(i);
        }
        return visitors.Count;
    }
}
