using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Tests.Player;

/// <summary>A bare avatar as the level data builds it: the controller with its visual and overhead children.</summary>
public static class Avatar
{
    public const float Dt = 0.02f;

    public static PlayerController Create(World world, Vec3 position = default, float yaw = 0f)
    {
        var o = world.CreateObject("Player");
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vec3(0, yaw, 0);
        var visual = world.CreateObject("visual", o.Transform);
        var overhead = world.CreateObject("CameraOverheadObj", o.Transform);
        var designator = world.CreateObject("TargetedAnimalDesignator");
        var animator = o.AddComponent<Animator>();
        animator.gaitParameter = "movement";
        var p = o.AddComponent<PlayerController>();
        p.animator = animator;
        p.visual = visual.Transform;
        p.CameraOverheadObj = overhead.Transform;
        p.TargetedAnimalDesignator = designator;
        p.timerProgress = world.CreateObject("timerProgress").AddComponent<ZooRanger.Engine.UI.Image>();
        // Out of physics: a test lists the animals in reach by hand, as the detector's trigger would.
        p.animal_detector = world.CreateObject("Detector", o.Transform).AddComponent<ZooRanger.Game.Animals.AnimalDetector>();
        p.speedWalk = 5f;
        p.speedRide = 7.5f;
        p.speedBoost = 10f;
        return p;
    }

    /// <summary>Gives the avatar its two trail effects, authored with these rates per distance.</summary>
    public static (ParticleEffect run, ParticleEffect boost) AddTrailEffects(this PlayerController p, float runRate, float boostRate)
    {
        var world = p.World;
        var run = world.CreateObject("RunFX", p.Transform).AddComponent<ParticleEffect>();
        run.rateOverDistance = runRate;
        run.rateOverTime = 0;
        var boost = world.CreateObject("BoostFX", p.Transform).AddComponent<ParticleEffect>();
        boost.rateOverDistance = boostRate;
        boost.rateOverTime = 0;
        p.RunFX = run;
        p.BoostFX = boost;
        return (run, boost);
    }

    public static void Frames(this World world, int count)
    {
        for (int i = 0; i < count; i++) world.Advance(Dt);
    }

    /// <summary>
    /// The shipped level with its ranger kept on foot (no capture widens the body) and the wolves
    /// away (so no walk ends in a death): the ranger alone against the props.
    /// </summary>
    public static PlayerController OnFootInShippedLevel(World world)
    {
        world.Scenes.Source = ZooRanger.TestKit.GameAssets.Library();
        world.Scenes.LoadScene("Scene");
        var p = LevelManager.Of(world)!.player!;
        p.animal_detector.Enabled = false;
        var wolves = new List<ZooRanger.Game.Animals.Predator>();
        world.FindAll(wolves);
        foreach (var w in wolves) w.SceneObject.SetActive(false);
        world.Advance(1f / 60f);
        return p;
    }
}
