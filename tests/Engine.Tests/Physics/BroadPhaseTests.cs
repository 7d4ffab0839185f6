/*
 * Plays one randomly planned scene twice, with the grid and with every pair tested, and requires
 * the same trigger events from both. Plan draws all things and changes from a seed before a world
 * exists, so both runs get identical input. Run builds a world from the plan, applies the changes
 * of each step and advances. A TouchRecorder on each object writes its events into one shared
 * list, which Run sorts and returns.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Physics;

namespace ZooRanger.Engine.Tests.Physics;

/// <summary>The grid must find exactly the touches that testing every pair finds.</summary>
public sealed class BroadPhaseTests
{
    sealed class TouchRecorder : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
    {
        public List<string>? Sink;
        /// <summary>
        /// Gives lines such as "007 o12 enter o3". The step number is padded to three digits so
        /// that sorting as text keeps the steps in order. Sink must be set before the first touch.
        /// </summary>
        void Note(string kind, Collider other) => Sink!.Add($"{PhysicsWorld.Of(World).StepCount:D3} {Name} {kind} {other.Name}");
        public void OnTriggerEnter(Collider other) => Note("enter", other);
        public void OnTriggerStay(Collider other) => Note("stay", other);
        public void OnTriggerExit(Collider other) => Note("exit", other);
    }

    /// <summary>
    /// Parent is the index of an earlier thing, or -1 for none. Size is read differently for each
    /// Kind, see Run.
    /// </summary>
    record Thing(int Kind, Vec3 Position, Vec3 Euler, Vec3 Size, bool Trigger, bool Body, int Parent);
    record Change(int Index, Vec3 Move, bool Toggle, Vec3 Turn);

    const int Steps = 30;

    static (List<Thing> things, List<Change>[] changes) Plan(int seed, int count)
    {
        // All values come from this one source in a fixed order, so adding, removing or moving a
        // draw changes the rest of the scene for every seed.
        var random = new RandomSource(seed);
        float R(float a, float b) => random.RandomFloat(a, b);
        var things = new List<Thing>();
        for (int i = 0; i < count; i++)
        {
            int kind = random.RandomInt(0, 3);
            bool big = R(0f, 1f) < 0.02f;           // the odd ground-sized zone, kept out of the cells
            var size = big ? new Vec3(R(20f, 40f), R(1f, 4f), R(20f, 40f)) : new Vec3(R(0.2f, 3f), R(0.2f, 3f), R(0.2f, 3f));
            // Drawn from the things before this one, because Run creates objects in list order and
            // needs the parent to exist already.
            int parent = i > 0 && R(0f, 1f) < 0.1f ? random.RandomInt(0, i) : -1;
            things.Add(new Thing(kind, new Vec3(R(-20f, 20f), R(-2f, 2f), R(-20f, 20f)),
                new Vec3(R(0f, 360f), R(0f, 360f), R(0f, 360f)), size, R(0f, 1f) < 0.4f, R(0f, 1f) < 0.2f, parent));
        }
        var changes = new List<Change>[Steps];
        for (int s = 0; s < Steps; s++)
        {
            changes[s] = new List<Change>();
            for (int i = 0; i < count; i++)
            {
                // About half of the things are left alone in a step, so that touches can last as
                // well as begin and end.
                if (R(0f, 1f) > 0.5f) continue;
                var move = new Vec3(R(-1.5f, 1.5f), R(-0.3f, 0.3f), R(-1.5f, 1.5f));
                bool toggle = R(0f, 1f) < 0.03f;
                var turn = R(0f, 1f) < 0.1f ? new Vec3(0f, R(-90f, 90f), 0f) : Vec3.Zero;
                changes[s].Add(new Change(i, move, toggle, turn));
            }
        }
        return (things, changes);
    }

    static List<string> Run(List<Thing> things, List<Change>[] changes, BroadPhaseMode mode, float cellSize)
    {
        var sink = new List<string>();
        using var world = new World();
        var physics = PhysicsWorld.Of(world);
        // Mode and cell size are set before the first collider is added, so the whole run uses
        // them.
        physics.BroadPhase = mode;
        physics.CellSize = cellSize;
        var objects = new List<SceneObject>();
        for (int i = 0; i < things.Count; i++)
        {
            var t = things[i];
            var o = world.CreateObject($"o{i}", t.Parent >= 0 ? objects[t.Parent].Transform : null);
            o.Transform.Position = t.Position;
            o.Transform.EulerAngles = t.Euler;
            Collider c = t.Kind switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            switch (c)
            {
                case BoxCollider b: b.Size = t.Size; break;
                case SphereCollider s: s.Radius = t.Size.X * 0.5f; break;
                // Size is not kept in proportion: X = 3 and Y = 0.2 give a radius of 0.9 and a
                // height of 0.4, less than the two round ends need, so such squat capsules are
                // tested too.
                case CapsuleCollider p: p.Radius = t.Size.X * 0.3f; p.Height = t.Size.Y * 2f; break;
            }
            c.IsTrigger = t.Trigger;
            if (t.Body) o.AddComponent<Rigidbody>();
            o.AddComponent<TouchRecorder>().Sink = sink;
            objects.Add(o);
        }
        for (int s = 0; s < Steps; s++)
        {
            foreach (var ch in changes[s])
            {
                var tr = objects[ch.Index].Transform;
                tr.Position += ch.Move;
                if (ch.Turn != Vec3.Zero) tr.Rotate(ch.Turn, Space.World);
                if (ch.Toggle) objects[ch.Index].SetActive(!objects[ch.Index].ActiveSelf);
            }
            // Advances by the fixed step length, so that each set of changes gets its own physics
            // step.
            world.Advance(world.Time.FixedDeltaTime);
        }
        // The two modes may report the touches of one step in different orders, which is no error.
        // Sorting removes that difference but keeps duplicates, so a touch reported twice by one
        // mode still fails the comparison.
        sink.Sort(StringComparer.Ordinal);
        return sink;
    }

    [Theory]
    [InlineData(1, 4f)]
    [InlineData(2, 1f)]      // small cells: many colliders span several, big ones are oversized
    [InlineData(3, 2.5f)]
    [InlineData(4, 16f)]     // large cells: many colliders per cell
    [InlineData(5, 64f)]     // the whole scene in a few cells: columns grow past their first room twice
    public void Grid_finds_the_same_touches_as_every_pair(int seed, float cellSize)
    {
        var (things, changes) = Plan(seed, 400);
        // Run only reads the plan, so both calls can share it.
        var grid = Run(things, changes, BroadPhaseMode.Grid, cellSize);
        var all = Run(things, changes, BroadPhaseMode.AllPairs, cellSize);

        // The scene must be busy enough to mean something: touches begin, last and end.
        Assert.Contains(all, e => e.Contains(" enter "));
        Assert.Contains(all, e => e.Contains(" stay "));
        Assert.Contains(all, e => e.Contains(" exit "));
        Assert.True(all.Count > 1000, $"only {all.Count} events");
        Assert.Equal(all, grid);
    }
}
