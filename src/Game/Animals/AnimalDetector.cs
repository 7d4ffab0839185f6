using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Animals;

/// <summary>
/// The trigger volume the avatar carries: lists the capturable animals inside it, answers "which
/// listed animal is nearest" for the capture logic, and scares animals off as they come in range.
/// </summary>
public sealed class AnimalDetector : Behaviour, ITriggerStayHandler, ITriggerExitHandler
{
    /// <summary>
    /// Capturable animals in the volume, in order of detection, each at most once. An entry may
    /// go missing or inactive while listed (no leave event comes then); the queries skip it, and a
    /// sold animal that comes back as a new copy is not the one listed.
    /// </summary>
    public readonly List<ObjectRef<AnimalController>> animals = new(RoomForAnimals);

    /// <summary>Room made at the start for the animals in reach at once, so that listing them in play allocates nothing.</summary>
    const int RoomForAnimals = 64;

    const float NoFartherThan = 10000f;
    const float ScareDistance = 25f;

    public void OnTriggerStay(Collider other)
    {
        if (!other.TryGetComponent<AnimalController>(out var animal)) return;

        int at = animals.IndexOfPresent(animal);
        if (at >= 0)
        {
            if (!animal.ReadyToCapture) animals.RemoveAt(at);
            return;
        }
        if (!animal.ReadyToCapture) return;

        // Mounts and rare animals can always be taken; a caged kind only once its cage is open.
        if (animal.AnimalType == 0 || animal.AnimalType == -1 || (animal.AnimalType > 0 && HasActiveCage(animal.AnimalType)))
        {
            animals.RemoveAbsent();
            animals.Add(animal);
        }

        // Scared whether listed or not: an animal whose cage is closed is scared on every stay,
        // which its own re-scare guard spaces out. A mount is never scared.
        if (animal.AnimalType != 0) animal.Scareoff(Transform.Position, ScareDistance);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.TryGetComponent<AnimalController>(out var animal)) return;
        int at = animals.IndexOfPresent(animal);
        if (at >= 0) animals.RemoveAt(at);
    }

    bool HasActiveCage(int animalType)
    {
        var cages = ZOO.RequiredIn(World).ActiveCages;
        for (int i = 0; i < cages.Count; i++)
            if (cages[i].AnimalType == animalType) return true;
        return false;
    }

    public bool AnimalIsDetected(AnimalController animal) => animals.HoldsPresent(animal);

    public AnimalController? GetNearestAnimal(Vec3 from) => Nearest(from, null, null);

    public AnimalController? GetNearestAnimal(Vec3 from, AnimalController? except) => Nearest(from, null, except);

    public AnimalController? GetNearestAnimal(Vec3 from, List<AnimalController>? except_list) => Nearest(from, except_list, null);

    public AnimalController? GetNearestAnimal(Vec3 from, List<AnimalController>? except_list, AnimalController? except)
        => Nearest(from, except_list, except);

    /// <summary>
    /// Planar distance decides; ties keep the animal detected first, and nothing 10000 or more
    /// units away is ever returned.
    /// </summary>
    AnimalController? Nearest(Vec3 from, List<AnimalController>? except_list, AnimalController? except)
    {
        AnimalController? result = null;
        float best = NoFartherThan;
        for (int i = 0; i < animals.Count; i++)
        {
            var a = animals[i].Target;
            if (a == null || !a.SceneObject.IsVisible()) continue;
            if (except_list != null && except_list.Contains(a)) continue;
            if (a == except) continue;
            float d = Transform_Extension.DistanceXZ(from, a.Transform.Position);
            if (d < best)
            {
                best = d;
                result = a;
            }
        }
        return result;
    }
}
