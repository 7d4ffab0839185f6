namespace ZooRanger.Engine.Core;

/// <summary>A member of a <see cref="SlotList{T}"/>: it keeps its own place in the list, −1 when it is in none.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// An unordered registry whose members know their place, so that joining and leaving cost the same
/// however many there are: a leaving member's place is taken by the last one. Subsystems keep their
/// switched-on components in one (effects, navigation agents).
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    public readonly List<T> Items;

    public SlotList(int capacity = 16) { Items = new List<T>(capacity); }

    public int Count => Items.Count;

    public bool Add(T item)
    {
        if (item.Slot >= 0) return false;
        item.Slot = Items.Count;
        Items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        int i = item.Slot;
        if (i < 0) return false;
        int last = Items.Count - 1;
        var moved = Items[last];
        Items[i] = moved;
        moved.Slot = i;
        Items.RemoveAt(last);
        item.Slot = -1;
        return true;
    }
}
