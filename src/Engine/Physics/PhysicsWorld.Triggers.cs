using System.Runtime.InteropServices;
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Physics;

public sealed partial class PhysicsWorld
{
    enum Phase : byte { Enter, Stay, Exit }

    /// <summary>A touch that began and has not ended, between A and B in the registrations they had then.</summary>
    struct Contact
    {
        public Collider A, B;
        public int RegA, RegB;
        public int Step;
    }

    struct PendingEvent
    {
        public Collider A, B;
        public int RegA, RegB;
        public Phase Phase;
    }

    readonly List<Contact> contacts = new(256);
    // Keyed by the pair's two registrations, the lower one in the high half.
    readonly Dictionary<long, int> contactIndex = new(256);
    readonly List<PendingEvent> exits = new(64);
    readonly List<PendingEvent> events = new(256);

    /// <summary>Touching pairs with a trigger on at least one side, as of the last step.</summary>
    public int TouchCount => contacts.Count;

    void FindTouchingPairs()
    {
        events.Clear();
        exits.Clear();
        int step = StepCount;
        var entries = grid.Entries;
        int count = colliders.Count;
        if (BroadPhase == BroadPhaseMode.AllPairs)
        {
            for (int i = 0; i < count; i++)
                for (int j = i + 1; j < count; j++)
                    if ((entries[i].Trigger || entries[j].Trigger) && entries[i].Bounds.Intersects(entries[j].Bounds))
                        Consider(colliders[i], colliders[j], step);
            return;
        }

        var oversized = grid.Oversized;
        for (int i = 0; i < count; i++)
        {
            ref var a = ref entries[i];
            if (!a.Trigger) continue;
            if (a.Oversized)
            {
                // Few and large (a zone over half the field): every other collider is a candidate.
                for (int j = 0; j < count; j++)
                    if (j != i && Candidate(a, entries[j])) Consider(colliders[i], colliders[j], step);
                continue;
            }
            for (int k = 0; k < oversized.Count; k++)
            {
                int j = oversized[k];
                if (Candidate(a, entries[j])) Consider(colliders[i], colliders[j], step);
            }
            for (int x = a.MinX; x <= a.MaxX; x++)
                for (int z = a.MinZ; z <= a.MaxZ; z++)
                {
                    if (!grid.TryGetCell(x, z, out var list)) continue;
                    for (int k = 0; k < list.Length; k++)
                    {
                        int j = list[k];
                        if (j == i) continue;
                        ref var b = ref entries[j];
                        // A pair that shares several columns is looked at in the first of them only.
                        if (x != Math.Max(a.MinX, b.MinX) || z != Math.Max(a.MinZ, b.MinZ)) continue;
                        if (Candidate(a, b)) Consider(colliders[i], colliders[j], step);
                    }
                }
        }
    }

    /// <summary>
    /// Bounds touch, and the pair is not met a second time from the other side: when both are
    /// triggers, both look for it, so the one registered later lets the earlier one find it.
    /// </summary>
    static bool Candidate(in ColliderEntry a, in ColliderEntry b)
        => (!b.Trigger || a.Registration < b.Registration) && a.Bounds.Intersects(b.Bounds);

    void Consider(Collider a, Collider b, int step)
    {
        if (a.SceneObject == b.SceneObject) return;
        var ba = a.AttachedRigidbody;
        if (ba != null && ba == b.AttachedRigidbody) return;
        if (!ShapeMath.Overlap(a.shape, b.shape)) return;

        if (b.registration < a.registration) (a, b) = (b, a);
        long key = ((long)a.registration << 32) | (uint)b.registration;
        var phase = Phase.Stay;
        if (contactIndex.TryGetValue(key, out int index))
        {
            ref var c = ref CollectionsMarshal.AsSpan(contacts)[index];
            if (c.Step == step) return;
            c.Step = step;
        }
        else
        {
            contactIndex.Add(key, contacts.Count);
            contacts.Add(new Contact { A = a, B = b, RegA = a.registration, RegB = b.registration, Step = step });
            // A step hears at most one event of each touch, and loses at most every touch: the event
            // lists grow with the touches, now, rather than on the step when a crowd scatters.
            if (contacts.Capacity > exits.Capacity) exits.Capacity = events.Capacity = Math.Max(events.Capacity, contacts.Capacity);
            phase = Phase.Enter;
        }
        events.Add(new PendingEvent { A = a, B = b, RegA = a.registration, RegB = b.registration, Phase = phase });
    }

    /// <summary>Touches not found this step end: a leave when both sides are still the same colliders, silence otherwise.</summary>
    void EndLostTouches()
    {
        int step = StepCount;
        int i = 0;
        while (i < contacts.Count)
        {
            var c = contacts[i];
            if (c.Step == step) { i++; continue; }
            if (c.A.registration == c.RegA && c.B.registration == c.RegB)
                exits.Add(new PendingEvent { A = c.A, B = c.B, RegA = c.RegA, RegB = c.RegB, Phase = Phase.Exit });
            contactIndex.Remove(((long)c.RegA << 32) | (uint)c.RegB);
            int last = contacts.Count - 1;
            if (i != last)
            {
                var moved = contacts[last];
                contacts[i] = moved;
                contactIndex[((long)moved.RegA << 32) | (uint)moved.RegB] = i;
            }
            contacts.RemoveAt(last);
        }
    }

    void DeliverEvents()
    {
        // Leaves first: walking from one zone straight into the next must end with the player in the new one.
        for (int i = 0; i < exits.Count; i++) Deliver(exits[i]);
        for (int i = 0; i < events.Count; i++) Deliver(events[i]);
        exits.Clear();
        events.Clear();
    }

    void Deliver(in PendingEvent e)
    {
        if (!StillValid(e)) return;
        if (!DeliverToSide(e.A, e.B, e)) return;
        DeliverToSide(e.B, e.A, e);
    }

    static bool StillValid(in PendingEvent e) => e.A.registration == e.RegA && e.B.registration == e.RegB;

    /// <summary>Sends the event to the receivers of <paramref name="self"/>; false once the pair has gone.</summary>
    bool DeliverToSide(Collider self, Collider other, in PendingEvent e)
    {
        var owner = self.SceneObject;
        if (!DeliverToObject(owner, other, e)) return false;
        var body = self.AttachedRigidbody;
        // A body is not told of a touch between two of its own colliders (the leave of a pair that
        // became one body's by re-parenting).
        if (body != null && body.SceneObject != owner && body != other.AttachedRigidbody
            && !DeliverToObject(body.SceneObject, other, e)) return false;
        return true;
    }

    bool DeliverToObject(SceneObject receiver, Collider other, in PendingEvent e)
    {
        var hearers = receiver.touchHearers;
        if (hearers == null) return StillValid(e);
        // Behaviours added by a hook hear from the next step on.
        int n = hearers.Count;
        for (int i = 0; i < n && i < hearers.Count; i++)
        {
            var b = hearers[i];
            bool hears = e.Phase switch
            {
                Phase.Enter => b is ITriggerEnterHandler,
                Phase.Stay => b is ITriggerStayHandler,
                _ => b is ITriggerExitHandler,
            };
            if (!hears || !b.IsActiveAndEnabled) continue;
            if (!StillValid(e)) return false;
            try
            {
                switch (e.Phase)
                {
                    case Phase.Enter: ((ITriggerEnterHandler)b).OnTriggerEnter(other); break;
                    case Phase.Stay: ((ITriggerStayHandler)b).OnTriggerStay(other); break;
                    default: ((ITriggerExitHandler)b).OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                World.ReportError(ex, b);
            }
        }
        return StillValid(e);
    }
}
