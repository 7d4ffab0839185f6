/*
 * Checks which animals AnimalDetector lists, scares, drops and returns as nearest, mostly by
 * calling its trigger callbacks directly so that no physics has to run. The Animal helper builds a
 * candidate with its collider, and Listed also hands it to the detector and insists that it was
 * taken. The last test lets scene frames raise the callbacks instead. xUnit constructs the class
 * anew for every case, so each starts with its own scene and an empty detector.
 */
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Tests.Zoo;

namespace ZooRanger.Game.Tests.Animals;

public sealed class AnimalDetectorTests : IDisposable
{
    readonly ZooScene scene = new();
    readonly AnimalDetector detector;

    public AnimalDetectorTests()
    {
        detector = scene.World.CreateObject("Detector").AddComponent<AnimalDetector>();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>A still animal with a collider, as the physics step would hand it to the detector.</summary>
    (AnimalController animal, Collider collider) Animal(int animalType, Vec3 position)
    {
        var o = scene.World.CreateObject($"Animal{animalType}");
        o.Transform.Position = position;
        var animal = o.AddComponent<AnimalController>();
        animal.AnimalType = animalType;
        return (animal, o.AddComponent<BoxCollider>());
    }

    /// <summary>
    /// Kind 0 is the default because it is listed without any cage. The assert inside makes a later
    /// null result from the search mean "skipped", not "never listed".
    /// </summary>
    AnimalController Listed(Vec3 position, int animalType = 0)
    {
        var (animal, collider) = Animal(animalType, position);
        detector.OnTriggerStay(collider);
        Assert.True(detector.AnimalIsDetected(animal));
        return animal;
    }

    static bool WasScared(AnimalController a) => a.scaretmr > 0;

    [Theory]
    [InlineData(0, 0, true, false)]     // a mount: listed, never scared
    [InlineData(-1, 0, true, true)]     // the rare kind: listed and scared
    [InlineData(2, 0, false, true)]     // a caged kind whose cage is closed: scared, not listed
    [InlineData(2, 3, false, true)]     // ... an open cage of another kind does not help
    [InlineData(2, 2, true, true)]      // a caged kind with its cage open
    public void A_ready_animal_entering_is_listed_and_scared_by_its_kind(int animalType, int openCage, bool listed, bool scared)
    {
        // 0 adds no cage, so the (2, 0) row runs without one of kind 2.
        if (openCage != 0) scene.AddCage(openCage);
        var (animal, collider) = Animal(animalType, new Vec3(3, 0, 0));
        detector.OnTriggerStay(collider);
        Assert.Equal(listed, detector.AnimalIsDetected(animal));
        Assert.Equal(scared, WasScared(animal));
    }

    [Fact]
    public void An_unready_animal_is_neither_listed_nor_scared_and_a_listed_one_that_loses_readiness_is_dropped()
    {
        // Kind -1 would be both listed and scared when ready, so the missing flag alone explains
        // both refusals.
        var (animal, collider) = Animal(-1, new Vec3(3, 0, 0));
        animal.ReadyToCapture = false;
        detector.OnTriggerStay(collider);
        Assert.False(detector.AnimalIsDetected(animal));
        Assert.False(WasScared(animal));

        animal.ReadyToCapture = true;
        detector.OnTriggerStay(collider);
        // Stay repeats while an animal remains inside; the second call must not add a second
        // entry.
        detector.OnTriggerStay(collider);
        Assert.Single(detector.animals);

        animal.ReadyToCapture = false;
        // The next stay does the dropping; no exit is needed.
        detector.OnTriggerStay(collider);
        Assert.Empty(detector.animals);
    }

    [Fact]
    public void Leaving_the_volume_drops_the_animal_and_colliders_without_an_animal_are_ignored()
    {
        var (animal, collider) = Animal(0, new Vec3(3, 0, 0));
        detector.OnTriggerStay(collider);
        // A collider whose object has no AnimalController goes through both callbacks and must
        // leave the listed animal in place.
        var rock = scene.World.CreateObject("Rock").AddComponent<BoxCollider>();
        detector.OnTriggerStay(rock);
        detector.OnTriggerExit(rock);
        Assert.Equal(new[] { animal }, detector.animals.Select(r => r.Target));

        detector.OnTriggerExit(collider);
        Assert.Empty(detector.animals);
    }

    [Fact]
    public void The_nearest_animal_is_measured_on_the_ground_plane_and_ties_keep_the_first_listed()
    {
        Assert.Null(detector.GetNearestAnimal(Vec3.Zero));
        // On the ground, high and tie are both 3 from the origin and low is 4, while in full 3D
        // high would be about 100 away and low would win. From (5, 0, 0), low is 1 away and high
        // 2.
        var high = Listed(new Vec3(3, 100, 0));
        var low = Listed(new Vec3(4, 0, 0));
        var tie = Listed(new Vec3(0, -50, 3));
        Assert.Same(high, detector.GetNearestAnimal(Vec3.Zero));
        Assert.Same(low, detector.GetNearestAnimal(new Vec3(5, 0, 0)));
        // With high excluded, tie at 3 beats low at 4.
        Assert.Same(tie, detector.GetNearestAnimal(Vec3.Zero, high));
    }

    [Fact]
    public void Excluded_inactive_and_destroyed_animals_are_skipped_and_only_the_inactive_stay_listed()
    {
        var a = Listed(new Vec3(1, 0, 0));
        var b = Listed(new Vec3(2, 0, 0));
        var c = Listed(new Vec3(3, 0, 0));
        var d = Listed(new Vec3(4, 0, 0));

        // The exclusions come as one animal, a list, or both together; with a and b in the list
        // and c beside it, only d is left, and excluding all four gives null.
        Assert.Same(b, detector.GetNearestAnimal(Vec3.Zero, a));
        Assert.Same(c, detector.GetNearestAnimal(Vec3.Zero, new List<AnimalController> { a, b }));
        Assert.Same(d, detector.GetNearestAnimal(Vec3.Zero, new List<AnimalController> { a, b }, c));
        Assert.Null(detector.GetNearestAnimal(Vec3.Zero, new List<AnimalController> { a, b, c }, d));

        a.SceneObject.SetActive(false);
        scene.World.Destroy(b.SceneObject);
        // a at 1 and b at 2 are nearer, so returning c at 3 shows that both were passed over.
        Assert.Same(c, detector.GetNearestAnimal(Vec3.Zero));
        Assert.True(detector.AnimalIsDetected(a));
        // Gone for every caller: even once its template makes another animal of it.
        Assert.False(detector.AnimalIsDetected(b));
    }

    [Theory]
    [InlineData(9999.5f, true)]
    [InlineData(10000f, false)]
    [InlineData(20000f, false)]
    public void Animals_10000_or_more_units_away_are_never_returned(float distance, bool found)
    {
        // Listed has already confirmed the entry, so a null at 10000 comes from the search's own
        // limit, which is exclusive.
        var far = Listed(new Vec3(0, 0, distance));
        Assert.Equal(found ? far : null, detector.GetNearestAnimal(Vec3.Zero));
    }

    [Fact]
    public void Through_the_physics_step_an_animal_is_listed_while_it_stays_in_the_volume_and_dropped_when_it_leaves()
    {
        var volume = detector.SceneObject.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 6;
        // Built inactive so that its kind and trigger collider are set before it comes into play.
        var o = scene.Inactive("Unicorn");
        o.Transform.Position = new Vec3(3, 0, 0);
        var animal = o.AddComponent<AnimalController>();
        animal.AnimalType = -1;
        o.AddComponent<SphereCollider>().IsTrigger = true;
        o.SetActive(true);

        scene.Frames(1);        // the touch begins: no stay yet
        Assert.False(detector.AnimalIsDetected(animal));
        scene.Frames(1);
        Assert.True(detector.AnimalIsDetected(animal));
        Assert.True(animal.scaretmr > 0);

        // The detector has not moved and its volume has radius 6, so x = 3 was inside and x = 20
        // is outside; one frame is enough for the exit.
        o.Transform.Position = new Vec3(20, 0, 0);
        scene.Frames(1);
        Assert.False(detector.AnimalIsDetected(animal));
        Assert.Empty(scene.World.Errors);
    }
}
