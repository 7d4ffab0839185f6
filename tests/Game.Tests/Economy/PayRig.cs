using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Player;
using ZooRanger.Game.Tests.Zoo;

namespace ZooRanger.Game.Tests.Economy;

/// <summary>
/// A small zoo with the avatar as the zones see it: a wallet on a kinematic body with a capsule,
/// standing far from everything until a test walks it into a zone. Frames are 0.02 s, one physics
/// step each, so every frame the avatar stands in a zone is one stay.
/// </summary>
public sealed class PayRig : IDisposable
{
    public static readonly Vec3 Away = new(40, 0, 40);

    public readonly ZooScene Scene = new();
    public readonly PlayerController Player;
    public readonly PlayerScript Wallet;
    public readonly Collider PlayerCollider;
    /// <summary>The flying coin: the only model in the rig, so the models in the scene are the coins in the air.</summary>
    public readonly SceneObject CoinTemplate;
    readonly List<ModelRenderer> found = new();

    public World World => Scene.World;

    public PayRig()
    {
        Player = Scene.AddPlayer();
        var o = Player.SceneObject;
        Wallet = o.AddComponent<PlayerScript>();
        o.AddComponent<Rigidbody>();
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Center = new Vec3(0, 0.9f, 0);
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        PlayerCollider = capsule;
        Player.Transform.Position = Away;
        CoinTemplate = World.CreateDetached("Coin");
        CoinTemplate.AddComponent<ModelRenderer>();
    }

    /// <summary>
    /// A 3 × 3 zone at <paramref name="at"/> with its label, coins landing 0.2 above its centre,
    /// flights of 0.4 s, no pause between units and no warm-up unless <paramref name="setup"/> says so.
    /// </summary>
    public T Zone<T>(Vec3 at, Action<T>? setup = null) where T : PayZoneBase, new()
    {
        var o = Scene.Inactive(typeof(T).Name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vec3(0, 1, 0);
        box.Size = new Vec3(3, 2, 3);
        var zone = o.AddComponent<T>();
        zone.FlySpeed = 2.5f;
        zone.StartDelay = 0f;
        zone.InterDelay = 0f;
        zone.MoneyPrefab = CoinTemplate;
        var target = World.CreateObject("Target", o.Transform);
        target.Transform.LocalPosition = new Vec3(0, 0.2f, 0);
        zone.TargetPoint = target.Transform;
        zone.RemainCostText = World.CreateObject("Label", o.Transform).AddComponent<Text>();
        setup?.Invoke(zone);
        o.SetActive(true);
        return zone;
    }

    public void Enter(Component zone, Vec3 offset = default) => Player.Transform.Position = zone.Transform.Position + offset;
    public void Leave() => Player.Transform.Position = Away;

    public int CoinsInTheAir
    {
        get
        {
            found.Clear();
            World.FindAll(found);
            return found.Count;
        }
    }

    public void Frames(int count) => Scene.Frames(count);

    public void Dispose() => Scene.Dispose();
}
