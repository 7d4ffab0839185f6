/*
 * Checks how the avatar treats the animals that belong to it: followers in animals_chain and the
 * ridden one in current_animal. Both tests put animals straight into those fields, without a
 * capture, and read the result through ContainsAnimal and CurrentAnimal.
 */
using ZooRanger.Engine.Navigation;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Player;
using ZooRanger.Game.Tests.Zoo;

namespace ZooRanger.Game.Tests.Player;

public sealed class PlayerChainTests : IDisposable
{
    readonly ZooScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void With_the_joystick_released_the_followers_agents_are_switched_off_and_a_freed_animal_takes_its_agent_back()
    {
        scene.AddGround();
        var player = Avatar.Create(scene.World, new Vec3(0, 0, -8));
        scene.World.CreateObject("LevelManager").AddComponent<LevelManager>().player = player;
        var o = scene.World.CreateObject("Sheep");
        o.Transform.Position = new Vec3(0, 0, -10);
        var animal = o.AddComponent<AnimalController>();
        animal.NMA = o.AddComponent<NavAgent>();
        animal.RandomWander = true;
        // The animal's target is its own position, so it has nowhere to walk while its agent is
        // watched.
        animal.targetMovementPoint = o.Transform.Position;
        player.animals_chain.Add(animal);

        scene.World.Frames(3);
        Assert.False(player.active_joystick);
        Assert.False(animal.NMA.Enabled);
        Assert.True(player.ContainsAnimal(animal));
        Assert.Null(player.CurrentAnimal);

        // Leaving the chain is the only change made here, so the agent coming back on within one
        // frame follows from that alone.
        player.animals_chain.Clear();
        scene.World.Frames(1);
        Assert.True(animal.NMA.Enabled);
        Assert.Empty(scene.World.Errors);
    }

    [Fact]
    public void The_ridden_animal_is_the_current_animal_and_not_a_chain_member()
    {
        var player = Avatar.Create(scene.World);
        var ridden = scene.DormantAnimal(1);
        player.current_animal = ridden;
        Assert.Same(ridden, player.CurrentAnimal);
        Assert.False(player.ContainsAnimal(ridden));

        scene.World.Destroy(ridden.SceneObject);
        // The test does not clear current_animal itself; CurrentAnimal must read as null once the
        // animal's object is destroyed.
        Assert.Null(player.CurrentAnimal);
    }
}
