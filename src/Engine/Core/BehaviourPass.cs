namespace ZooRanger.Engine.Core;

internal enum PassKind { FixedUpdate = 0, Update = 1, LateUpdate = 2 }

/// <summary>
/// The behaviours that take part in one per-frame pass. Changes while the pass iterates are
/// queued, never refused: a behaviour removed during the pass leaves a hole and is skipped for the
/// rest of it; one added during the pass joins after it, so it is neither skipped nor called twice.
/// </summary>
internal sealed class BehaviourPass
{
    const int Pending = -2;
    readonly List<Behaviour?> items = new(256);
    readonly List<Behaviour> pending = new(16);
    readonly int slot;
    int holes;
    bool iterating;

    public BehaviourPass(PassKind kind) { slot = (int)kind; }

    public int Count => items.Count - holes + pending.Count;

    public void Add(Behaviour b)
    {
        if (b.passSlots[slot] != -1) return;
        if (iterating)
        {
            b.passSlots[slot] = Pending;
            pending.Add(b);
        }
        else
        {
            b.passSlots[slot] = items.Count;
            items.Add(b);
        }
    }

    public void Remove(Behaviour b)
    {
        int i = b.passSlots[slot];
        if (i == -1) return;
        b.passSlots[slot] = -1;
        if (i == Pending) { pending.Remove(b); return; }
        // Holes are closed at the next pass, so tearing down a big scene stays linear.
        items[i] = null;
        holes++;
    }

    /// <summary>Behaviours asked for ahead of their call (see <see cref="Prefetch"/>).</summary>
    const int Ahead = 4;

    public void Run(World world, PassKind kind)
    {
        if (holes > 0) Compact();
        iterating = true;
        try
        {
            // A behaviour that throws is reported and the pass goes on with the next one.
            int i = 0;
            Behaviour? current = null;
            while (i < items.Count)
            {
                try
                {
                    // Count is read each time round, but additions go to the pending list, so the pass ends.
                    for (; i < items.Count; i++)
                    {
                        // The behaviours, then (once those have come) their transforms.
                        if (i + 2 * Ahead < items.Count) Prefetch.Object(items[i + 2 * Ahead]);
                        if (i + Ahead < items.Count) Prefetch.Object(items[i + Ahead]?.AttachedTransform, 2);
                        var b = items[i];
                        if (b == null || !b.started) continue;
                        current = b;
                        switch (kind)
                        {
                            case PassKind.FixedUpdate: b.FixedUpdate(); break;
                            case PassKind.Update: b.Update(); break;
                            default: b.LateUpdate(); break;
                        }
                    }
                }
                catch (Exception e)
                {
                    world.ReportError(e, current);
                    i++;
                }
            }
        }
        finally
        {
            iterating = false;
            if (holes > 0) Compact();
            if (pending.Count > 0)
            {
                foreach (var b in pending)
                {
                    b.passSlots[slot] = items.Count;
                    items.Add(b);
                }
                pending.Clear();
            }
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            b.passSlots[slot] = w;
            items[w++] = b;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
