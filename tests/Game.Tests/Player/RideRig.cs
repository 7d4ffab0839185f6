using ZooRanger.Engine.Core;
using ZooRanger.Engine.Navigation;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Player;
using ZooRanger.Game.Tests.Zoo;

namespace ZooRanger.Game.Tests.Player;

/// <summary>
/// A zoo with the level's avatar, its detector and a mount point. The detector takes no part in
/// physics: a test lists the animals in reach by hand, as the detector's trigger would.
/// </summary>
public sealed class RideRig : IDisposable
{
    public readonly ZooScene Scene = new();
    public readonly PlayerController Player;
    public readonly AnimalDetector Detector;
    public readonly Transform HorsePoint;
    public World World => Scene.World;

    public RideRig(Vec3 playerAt = default)
    {
        Scene.AddGround();
        Player = Avatar.Create(World, playerAt);
        Detector = Player.animal_detector;
        World.CreateObject("LevelManager").AddComponent<LevelManager>().player = Player;
        HorsePoint = World.CreateObject("HorsePoint").Transform;
        HorsePoint.Position = new Vec3(-30, 0, -10);
        Scene.Zoo.HorsePoint = HorsePoint;
    }

    /// <summary>A still animal with its agent and a saddle 1 unit up, listed by the detector when <paramref name="inReach"/>.</summary>
    public AnimalController Animal(int animalType, Vec3 position, bool inReach = true, float yaw = 0f)
    {
        var o = World.CreateObject($"Animal{animalType}");
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vec3(0, yaw, 0);
        var a = o.AddComponent<AnimalController>();
        a.AnimalType = animalType;
        a.NMA = o.AddComponent<NavAgent>();
        var saddle = World.CreateObject("Saddle", o.Transform);
        saddle.Transform.LocalPosition = new Vec3(0, 1, 0);
        a.SaddlePoint = saddle.Transform;
        if (inReach) Detector.animals.Add(a);
        return a;
    }

    /// <summary>Aims at the animal with a full timer, so that the next frame starts the capture.</summary>
    public void ReadyToJump(AnimalController a)
    {
        Player.target_animal = a;
        Player.capture_timer = Player.captureTime;
    }

    /// <summary>Captures the animal and lets the jump finish: the avatar rides it.</summary>
    public void Ride(AnimalController a)
    {
        ReadyToJump(a);
        World.Frames(1 + 25 + 1);
        Assert.Same(a, Player.CurrentAnimal);
        Assert.Null(Player.captureCoroutine);
    }

    public void Dispose() => Scene.Dispose();
}
