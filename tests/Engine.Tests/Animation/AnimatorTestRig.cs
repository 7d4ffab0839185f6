/*
 * Builds the models that animator tests drive and the listeners that receive animation events.
 * Quadruped creates a whole animal in the caller's World, wires its parts into an Animator and
 * exposes both, so a test can set parameters, advance the world and read the poses back from the
 * transforms. Swing reduces a limb's rotation to one signed angle that can be compared with the
 * animator's settings.
 */
using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Tests.Animation;

/// <summary>A low-poly four-legged animal: Model (pivot) → Body, Head, Tail and four legs hanging down from hips.</summary>
internal sealed class Quadruped
{
    public readonly SceneObject Root;
    public readonly Animator Animator;
    public readonly Transform Model, Body, Head, Tail;
    public readonly Transform[] Legs;

    public Quadruped(World world, string name = "Sheep", Action<Animator>? configure = null)
    {
        Root = world.CreateObject(name);
        Model = world.CreateObject("Model", Root.Transform).Transform;
        Body = Child(world, "Body", Model, new Vec3(0, 0.8f, 0));
        Head = Child(world, "Head", Model, new Vec3(0, 1.1f, 0.6f));
        Tail = Child(world, "Tail", Model, new Vec3(0, 0.9f, -0.6f));
        Legs = new[]
        {
            Child(world, "LegFL", Model, new Vec3(-0.25f, 0.6f, 0.4f)),
            Child(world, "LegFR", Model, new Vec3(0.25f, 0.6f, 0.4f)),
            Child(world, "LegBL", Model, new Vec3(-0.25f, 0.6f, -0.4f)),
            Child(world, "LegBR", Model, new Vec3(0.25f, 0.6f, -0.4f)),
        };
        Animator = Root.AddComponent<Animator>();
        Animator.root = Model;
        Animator.body = Body;
        Animator.head = Head;
        Animator.tail = Tail;
        Animator.legs = Legs;
        // Runs after the parts are assigned, so the callback can use a.legs or a.head to build
        // poses and IK chains, or replace what was set above.
        configure?.Invoke(Animator);
    }

    public static Transform Child(World world, string name, Transform parent, Vec3 local)
    {
        var t = world.CreateObject(name, parent).Transform;
        t.LocalPosition = local;
        return t;
    }

    /// <summary>Degrees a hanging limb is swung forward (+Z) from straight down, in its parent's frame.</summary>
    public static float Swing(Transform limb)
    {
        // An unrotated limb gives atan2(0, 1) = 0 degrees and one pointing along +Z gives atan2(1,
        // 0) = 90. Sideways tilt in X is ignored.
        var down = Vec3.Transform(-Vec3.UnitY, limb.LocalRotation);
        return MathF.Atan2(down.Z, -down.Y) * Motion.Rad2Deg;
    }
}

/// <summary>Records the events and foot-placement calls an animator sends to its object.</summary>
internal sealed class EventRecorder : Behaviour, IAnimationEventListener
{
    public readonly List<string> Keys = new();
    public readonly List<int> Frames = new();
    public void OnAnimationEvent(string key)
    {
        Keys.Add(key);
        // Added in step with Keys, so Frames[i] is the frame in which Keys[i] arrived.
        Frames.Add(World.Time.FrameCount);
    }
}

internal sealed class CountingListener : Behaviour, IAnimationEventListener
{
    public int Count;
    public void OnAnimationEvent(string key) => Count++;
}

internal sealed class ThrowingListener : Behaviour, IAnimationEventListener
{
    public void OnAnimationEvent(string key) => throw new InvalidOperationException("listener broke");
}
