using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Animals;

/// <summary>
/// A drop-off zone in front of the cages. Untyped, the player walking in releases everything it
/// carries; typed, an animal of the collector's kind walking in is released on its own. It calls on
/// every physics step while the collider stays, and relies on the release ignoring animals already let go.
/// </summary>
public sealed class AnimalsCollector : Behaviour, ITriggerStayHandler
{
    /// <summary>The kind a typed collector accepts.</summary>
    public int AnimalType;
    /// <summary>False: the player releases every animal; true: only animals of <see cref="AnimalType"/> are released.</summary>
    public bool TypedCollector;

    public void OnTriggerStay(Collider other)
    {
        if (!TypedCollector)
        {
            if (other.TryGetComponent<PlayerController>(out var player)) player.ReleaseAllAnimals();
            return;
        }
        if (!other.TryGetComponent<AnimalController>(out var animal) || animal.AnimalType != AnimalType) return;
        var levelPlayer = LevelManager.Of(World)?.player;
        if (levelPlayer.IsPresent()) levelPlayer.ReleaseAnimal(animal);
    }
}
