using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Tests.Data;

// Component kinds that the level-file tests write by name; ComponentTypes finds them in this assembly.

public enum LevelMood { Calm, Wild }

public sealed class LevelRecord
{
    public int Count;
    public List<string> Names = new();
}

public sealed class LevelMover : Behaviour
{
    public float speedWalk = 5;
    public int Count = 3;
    public bool Flag;
    public string? Label = "label";
    public Vec2 Size;
    public Vec3 Offset = new(1, 2, 3);
    public Quat Facing = Quat.Identity;
    public Color Tint = Color.White;
    public Color Shade = Color.Black;
    public Color Glow = Color.Clear;
    public Curve? Ramp;
    public LevelMood Mood;
    public List<int> Numbers = new();
    public float[] Weights = Array.Empty<float>();
    public List<Vec3> Points = new();
    public Transform? Target;
    public SceneObject? Other;
    public LevelMover? Peer;
    public LevelPinger? Pinger;
    public Component? Any;
    public SceneObject? Prefab;
    public LevelRecord Record = new();
    public CallbackList OnPress = new();
    [Setting] float hidden = 1;
    [State] public int Score;

    public float Hidden => hidden;
}

public sealed class LevelPinger : Behaviour
{
    public int Pings;
    [State] public string? LastWord;
    [State] public float Total;

    public void Ping() => Pings++;
    public void Say(string word) => LastWord = word;
    public void Add(float amount) => Total += amount;
    public bool TryPing() { Pings += 10; return true; }
}

/// <summary>Marks its object to survive scene loads as soon as it wakes, as the game's manager does.</summary>
public sealed class LevelKeeper : Behaviour
{
    [State] public int Updates;
    protected internal override void Awake() => World.DontDestroyOnLoad(SceneObject);
    protected internal override void Update() => Updates++;
}

/// <summary>Settings with bounds and references it cannot work without, as the level builder checks them.</summary>
public sealed class LevelGuard : Behaviour
{
    [Required] public Transform Anchor = null!;
    [Required] public List<Transform> Posts = new();
    public Transform? Spare;
    [ValueRange(0, 10)] public float Reach = 1;
    [ValueRange(-5, 5)] public int Level;
    [ValueRange(0, 100)] public Vec3 Box = Vec3.One;
    [ValueRange(1, 3)] public List<float> Weights = new();
    public LevelGuardStep[] Steps = Array.Empty<LevelGuardStep>();
}

public sealed class LevelGuardStep
{
    [ValueRange(0, 9)] public int Count;
}

/// <summary>Names a scene it would load, as the start-up scene names the main level.</summary>
public sealed class LevelSceneLink : Behaviour
{
    [SceneName] public string next = "Next";
}
