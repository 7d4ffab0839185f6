using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;

namespace ZooRanger.Engine.Tests.Physics;

/// <summary>Writes down every trigger event its object hears, with the physics step it came in.</summary>
sealed class TriggerLog : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    public readonly List<string> Entries = new();
    public Action<string, Collider>? OnEvent;

    int Step => PhysicsWorld.Of(World).StepCount;

    public void OnTriggerEnter(Collider other) { Entries.Add($"{Step} enter {other.Name}"); OnEvent?.Invoke("enter", other); }
    public void OnTriggerStay(Collider other) { Entries.Add($"{Step} stay {other.Name}"); OnEvent?.Invoke("stay", other); }
    public void OnTriggerExit(Collider other) { Entries.Add($"{Step} exit {other.Name}"); OnEvent?.Invoke("exit", other); }

    public int Count(string kind) => Entries.Count(e => e.Split(' ')[1] == kind);
    public void Clear() => Entries.Clear();
}

/// <summary>
/// A world with helpers to place colliders; one physics step per <see cref="Step"/>. Colliders are
/// set up before their object is switched on, as the level files do, so they join the physics
/// world with their final shape.
/// </summary>
sealed class PhysicsScene : IDisposable
{
    public readonly World World = new();

    public PhysicsWorld Physics => PhysicsWorld.Of(World);

    public void Dispose() => World.Dispose();

    /// <summary>One frame of exactly one physics step.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Advance(World.Time.FixedDeltaTime);
    }

    public BoxCollider Box(string name, Vec3 position, Vec3 size, bool trigger = false, Quat? rotation = null, Transform? parent = null)
    {
        var o = Hidden(name, position, rotation, parent);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        o.SetActive(true);
        return c;
    }

    public SphereCollider Sphere(string name, Vec3 position, float radius, bool trigger = false, Transform? parent = null)
    {
        var o = Hidden(name, position, null, parent);
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        o.SetActive(true);
        return c;
    }

    public CapsuleCollider Capsule(string name, Vec3 position, float radius, float height, bool trigger = false, Quat? rotation = null)
    {
        var o = Hidden(name, position, rotation, null);
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.IsTrigger = trigger;
        o.SetActive(true);
        return c;
    }

    SceneObject Hidden(string name, Vec3 position, Quat? rotation, Transform? parent)
    {
        var o = World.CreateObject(name, parent);
        o.SetActive(false);
        o.Transform.Position = position;
        if (rotation is Quat r) o.Transform.Rotation = r;
        return o;
    }

    public static TriggerLog Log(Component c) => c.SceneObject.GetComponent<TriggerLog>() ?? c.SceneObject.AddComponent<TriggerLog>();
}
