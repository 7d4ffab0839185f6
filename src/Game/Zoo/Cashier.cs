using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// The cashier: walks to a post behind the desk and, standing there, serves the line while the
/// ranger is away, at <see cref="ServeRate"/> of the ranger's pace (half, by default). The ranger at
/// the desk still serves at the full pace; the cashier then only stands by.
/// </summary>
public sealed class Cashier : Hire
{
    /// <summary>The desk served.</summary>
    [Required] public Checkout Desk = null!;
    /// <summary>Where the cashier stands to serve, facing the line along its forward.</summary>
    [Required] public Transform Post = null!;
    /// <summary>The cashier's pace, as a share of the ranger's.</summary>
    [ValueRange(0, 1)] public float ServeRate = 0.5f;
    /// <summary>How close to the post counts as at it.</summary>
    [ValueRange(0.1, 10)] public float PostReach = 0.6f;

    /// <summary>At the post, serving or ready to.</summary>
    public bool AtPost { get; private set; }

    protected override void Work(float dt)
    {
        var post = Post.Position;
        AtPost = At(post, PostReach);
        if (!AtPost)
        {
            WalkTo(post, dt);
            return;
        }
        StandFacing(Post.Forward, dt);
        Desk.Assist(ServeRate);
    }

    // A cashier sent home (its object switched off) leaves the desk at once, not 0.2 s later.
    protected override void OnDisable() => AtPost = false;
}
