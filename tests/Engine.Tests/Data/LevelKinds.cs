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
