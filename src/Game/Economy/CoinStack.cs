using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Economy;

/// <summary>
/// The coins waiting at the desk: visitors' payments come to rest here, in the cells of a grid, and
/// the collection zone takes them from the top. The list index of a coin is its cell: coins leave
/// only from the end, so the others never change cells and the next coin fills the cell freed last.
/// </summary>
/// <remarks>
/// The desk that owns the stack gives its layout (<see cref="Origin"/>, the row and layer sizes, the
/// spacing); the stack owns its coins until <see cref="TakeTop"/> hands one out, and the receiver
/// destroys it.
/// </remarks>
public sealed class CoinStack
{
    /// <summary>How fast a coin flies to its cell, in world units per second.</summary>
    public const float CoinSpeed = 15f;

    /// <summary>The coins in order of arrival; index i is cell i.</summary>
    public readonly List<SceneObject> Coins = new();

    /// <summary>Cell 0; only its position is used.</summary>
    public Transform? Origin;
    /// <summary>Cells per row, along world X; at least 1.</summary>
    public int Width = 1;
    /// <summary>Rows per layer, along world Z; at least 1.</summary>
    public int Length = 1;
    /// <summary>Spacing of the cells along world X, Y (layer height) and Z.</summary>
    public Vec3 CellSize = Vec3.One;

    public int Count => Coins.Count;

    /// <summary>The stack holds at least one coin.</summary>
    public bool CanTake => Coins.Count > 0;

    /// <summary>A coin joins the stack where it is now, and flies to the next free cell from the next move on.</summary>
    public void Push(SceneObject coin) => Coins.Add(coin);

    /// <summary>Takes the most recently stacked coin off the stack; test <see cref="CanTake"/> first.</summary>
    public SceneObject TakeTop()
    {
        if (Coins.Count == 0) throw new InvalidOperationException("the coin stack is empty: test CanTake first");
        int last = Coins.Count - 1;
        var coin = Coins[last];
        Coins.RemoveAt(last);
        return coin;
    }

    /// <summary>Cell <paramref name="i"/>: along X within a row, rows along Z, layers up Y; in world axes (the origin's rotation and scale are not applied).</summary>
    public Vec3 CellPosition(int i)
    {
        int w = Width, l = Length;
        int column = i % w, row = i / w % l, layer = i / (w * l);
        var origin = Origin?.Position ?? Vec3.Zero;
        return origin + new Vec3(CellSize.X * column, CellSize.Y * layer, CellSize.Z * row);
    }

    /// <summary>Every coin steps toward its cell, those at rest too (a zero move); a coin that comes to rest is heard and counted.</summary>
    public void Move(World world, float dt)
    {
        float step = CoinSpeed * dt;
        for (int i = 0; i < Coins.Count; i++)
        {
            var coin = Coins[i].Transform;
            var cell = CellPosition(i);
            var from = coin.Position;
            if (from == cell) continue;
            var to = Motion.StepTowards(from, cell, step);
            coin.Position = to;
            if (to != cell) continue;
            PlayLog.Of(world).CoinStacked();
            // Each layer of the pile clinks a little higher, so a growing pile is heard growing.
            int layer = i / Math.Max(1, Width * Length);
            Sfx.At(world, Sfx.CoinStacked, to, pitch: 1f + 0.05f * Math.Min(layer, 12));
        }
    }
}
