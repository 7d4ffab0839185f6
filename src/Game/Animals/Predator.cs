using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Navigation;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Common;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Animals;

/// <summary>
/// A hostile animal of the field. It wanders around its start point, stops and turns to watch the
/// living avatar once it comes within <see cref="SightRadius"/>, chases it after 1.5 seconds of
/// watching, gives up when the avatar is farther than <see cref="FollowRadius"/>, and kills it on
/// contact. Watching time carries over between sightings: it grows while the avatar is in sight
/// and drains at the same rate while not, never below 0.
/// </summary>
public sealed class Predator : Behaviour, ITriggerEnterHandler
{
    /// <summary>Seconds of watching after which the chase starts.</summary>
    public const float WatchTimeToChase = 1.5f;
    const float TurnRate = 360f;

    /// <summary>Walks the wander paths; the chase steps it straight along the ground.</summary>
    public NavAgent NMA = null!;
    /// <summary>Chase speed, units per second.</summary>
    public float Speed;
    /// <summary>Bool parameter "walk". Optional.</summary>
    public Animator? Anmtr;
    public bool RandomWander;
    /// <summary>Largest offset of a wander destination from the start point, per axis.</summary>
    public float WanderRadius;
    /// <summary>(minimum, maximum) seconds between two wander destinations.</summary>
    public Vec2 WanderMinMaxInterval;
    /// <summary>Ground distance within which the avatar is watched (strictly within).</summary>
    public float SightRadius;
    /// <summary>Ground distance beyond which a chase ends (strictly beyond).</summary>
    public float FollowRadius;
    /// <summary>Where the predator started: the centre of its wandering.</summary>
    [State] public Vec3 SpawnPos;

    internal float _wander;
    internal float _sight;
    internal bool follow;
    internal float walkFade;
    internal Vec3 LastPos;

    /// <summary>Accumulated watching time, seconds.</summary>
    public float Sight => _sight;
    /// <summary>Chasing.</summary>
    public bool IsChasing => follow;

    protected override void Start()
    {
        SpawnPos = Transform.Position;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var player = LevelManager.Of(World)?.player;
        bool present = player.IsPresent();
        bool alive = present && player!.alive;

        // Measured once, at the start of the frame: every later step uses this distance, even after
        // the chase step has moved the predator.
        var position = Transform.Position;
        float dx = 0f, dz = 0f, q = float.PositiveInfinity;
        if (present)
        {
            var p = player!.Transform.Position;
            dx = p.X - position.X;
            dz = p.Z - position.Z;
            q = dx * dx + dz * dz;
        }
        var toPlayer = new Vec3(dx, 0f, dz);

        if (q < SightRadius * SightRadius && alive)
        {
            if (_sight <= 0f && dt > 0f) Sfx.At(World, Sfx.WolfAlert, position);
            _sight += dt;
            NMA.ResetPath();
            Transform.Rotation = Motion.TurnTowards(Transform.Rotation, Motion.FacingRotation(toPlayer), TurnRate * dt);
            if (_sight >= WatchTimeToChase) follow = true;
        }
        else
        {
            _sight -= dt;
            if (_sight <= 0f) _sight = 0f;
        }

        if (_sight <= 0f && !follow && RandomWander) WanderStep(dt);

        if (follow && alive)
        {
            NMA.Move(Motion.UnitOrZero(toPlayer) * Speed * dt);
            // When the predator is also watching, this is its second turn of the frame.
            Transform.Rotation = Motion.TurnTowards(Transform.Rotation, Motion.FacingRotation(toPlayer), TurnRate * dt);
            if (q > FollowRadius * FollowRadius) follow = false;
        }

        WalkAnimationStep(dt);
    }

    void WanderStep(float dt) => Gait.Wander(NMA, ref _wander, WanderMinMaxInterval, SpawnPos, WanderRadius, dt);

    // The walk flag is written every frame: look its name up once.
    int walkId = -1;
    Animator? walkIdOf;

    void WalkAnimationStep(float dt)
    {
        var position = Transform.Position;
        if (Anmtr.IsPresent())
        {
            if (!ReferenceEquals(walkIdOf, Anmtr)) { walkIdOf = Anmtr; walkId = Anmtr.GetParameterId("walk"); }
            Gait.WriteWalk(Anmtr, walkId, !Motion.NearlyEqual(position, LastPos), ref walkFade, dt);
        }
        LastPos = position;
    }

    /// <summary>Contact kills the avatar; any other collider is ignored, and a dead avatar ignores it.</summary>
    public void OnTriggerEnter(Collider other)
    {
        var player = other.SceneObject.GetComponent<PlayerController>();
        if (player != null) player.KillPlayer();
    }
}
