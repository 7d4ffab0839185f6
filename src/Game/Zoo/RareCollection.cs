using ZooRanger.Engine.Core;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// The level's rare animals, one <see cref="RareSpawn"/> each: brings each out onto the field at its
/// own place once its milestone is reached, and knows which are home (sent to the rare enclosure).
/// One per level.
/// </summary>
/// <remarks>
/// <para>A kept zoo brings its rare animals back into the enclosure before the level's first update;
/// at that first update every animal at home stands for a spawn of its species (in the order of
/// <see cref="Spawns"/>), so a rare animal at home never appears on the field again. A spawn whose
/// animal was on the field and not home when the level was left (led in the chain at a death)
/// brings it out again at its place.</para>
/// <para>An animal counts as home from the moment it is sent to the enclosure (it walks there on its
/// own and cannot be lost on the way), as the kept zoo counts it.</para>
/// </remarks>
public sealed class RareCollection : Behaviour
{
    /// <summary>The rare animals of the level, in the order they are meant to be found.</summary>
    public List<RareSpawn> Spawns = new();

    /// <summary>The level's collection in <paramref name="world"/>, or null.</summary>
    public static RareCollection? Of(World world) => PerWorld.FoundOnFirstUse<RareCollection>(world);

    enum State : byte { Waiting, OnField, Home }

    State[] states = Array.Empty<State>();
    AnimalController?[] animals = Array.Empty<AnimalController?>();
    string[] species = Array.Empty<string>();
    readonly List<Cage> cages = new();
    bool counted;
    float clock;

    const float LookInterval = 0.25f;

    protected override void Start()
    {
        states = new State[Spawns.Count];
        animals = new AnimalController?[Spawns.Count];
        species = new string[Spawns.Count];
        for (int i = 0; i < Spawns.Count; i++)
            species[i] = Spawns[i].Template.GetComponent<AnimalController>()?.Species
                ?? throw new InvalidOperationException($"rare spawn `{Spawns[i].SceneObject.Name}`: its template `{Spawns[i].Template.Name}` is not an animal");
        // The play log's entries for the species that may come home, written now rather than in the frame one does.
        var log = PlayLog.Of(World);
        for (int i = 0; i < species.Length; i++) log.ExpectRare(species[i]);
        World.FindAll(cages, includeInactive: true);
    }

    protected override void Update()
    {
        var zoo = ZOO.Of(World);
        if (zoo == null) return;
        if (!counted)
        {
            counted = true;
            CountHome(zoo);
        }
        clock -= Time.DeltaTime;
        if (clock > 0f) return;
        clock = LookInterval;
        for (int i = 0; i < Spawns.Count; i++)
        {
            switch (states[i])
            {
                case State.Waiting:
                    if (Reached(Spawns[i], zoo)) BringOut(i);
                    break;
                case State.OnField:
                    var a = animals[i];
                    if (a.IsPresent() && a.Caged && a.MyCage == zoo.RareCage)
                    {
                        states[i] = State.Home;
                        PlayLog.Of(World).BroughtHome(a.Species);
                    }
                    break;
            }
        }
    }

    /// <summary>The animals already in the enclosure (a kept zoo's) stand for the first spawns of their species.</summary>
    void CountHome(ZOO zoo)
    {
        var home = zoo.RareCage.CurrentAnimals;
        for (int h = 0; h < home.Count; h++)
        {
            var a = home[h];
            if (!a.IsPresent()) continue;
            for (int i = 0; i < Spawns.Count; i++)
            {
                if (states[i] != State.Waiting || SpeciesOf(i) != a.Species) continue;
                states[i] = State.Home;
                animals[i] = a;
                break;
            }
        }
    }

    bool Reached(RareSpawn spawn, ZOO zoo)
    {
        switch (spawn.Milestone)
        {
            case RareMilestone.FromTheStart:
                return true;
            case RareMilestone.EveryCageOpen:
                for (int i = 0; i < cages.Count; i++)
                    if (IsZooCage(cages[i], zoo) && !cages[i].SceneObject.ActiveInHierarchy) return false;
                return true;
            case RareMilestone.ACageAtTop:
                for (int i = 0; i < cages.Count; i++)
                    if (IsZooCage(cages[i], zoo) && cages[i].SceneObject.ActiveInHierarchy && cages[i].UpgradeLevel.Count > 1 && cages[i].IsTopLevel) return true;
                return false;
            case RareMilestone.EnclosureAtTop:
                return zoo.RareCage.IsTopLevel;
            case RareMilestone.AfterHome:
                int after = spawn.After.IsPresent() ? Spawns.IndexOf(spawn.After) : -1;
                return after >= 0 && states[after] == State.Home;
        }
        return false;
    }

    /// <summary>An enclosure of the zoo's own kinds: every cage but the rare one.</summary>
    static bool IsZooCage(Cage cage, ZOO zoo) => cage.IsPresent() && cage != zoo.RareCage && cage.AnimalType > 0;

    void BringOut(int i)
    {
        var spawn = Spawns[i];
        var place = spawn.Transform;
        var o = World.Instantiate(spawn.Template, place.Position, place.Rotation);
        animals[i] = o.GetComponent<AnimalController>();
        states[i] = State.OnField;
    }

    string SpeciesOf(int i) => species[i];

    // ---- what the screen, the guide and the zoo's goals ask ----

    /// <summary>Every rare animal of the level is home.</summary>
    public bool AllHome
    {
        get
        {
            if (!counted) return false;
            for (int i = 0; i < states.Length; i++)
                if (states[i] != State.Home) return false;
            return true;
        }
    }

    /// <summary>A rare animal of <paramref name="species"/> is home: the player has found it.</summary>
    public bool IsHome(string species)
    {
        for (int i = 0; i < states.Length; i++)
            if (states[i] == State.Home && SpeciesOf(i) == species) return true;
        return false;
    }

    /// <summary>The spawn of <paramref name="species"/> whose animal is not home yet, the first in order; null when every one is home or the species is not the level's.</summary>
    public RareSpawn? Missing(string species)
    {
        for (int i = 0; i < states.Length; i++)
            if (states[i] != State.Home && SpeciesOf(i) == species) return Spawns[i];
        return null;
    }

    /// <summary>The first rare animal out on the field and not home yet, or null.</summary>
    public AnimalController? OnTheField(out RareSpawn? spawn)
    {
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i] != State.OnField || !animals[i].IsPresent()) continue;
            spawn = Spawns[i];
            return animals[i];
        }
        spawn = null;
        return null;
    }

    /// <summary>The spawn's animal is out on the field (its milestone reached, not home yet).</summary>
    public bool IsOut(RareSpawn spawn)
    {
        int i = Spawns.IndexOf(spawn);
        return i >= 0 && i < states.Length && states[i] == State.OnField;
    }

    /// <summary>The first spawn still waiting for its milestone, or null.</summary>
    public RareSpawn? NextToComeOut()
    {
        for (int i = 0; i < states.Length; i++)
            if (states[i] == State.Waiting) return Spawns[i];
        return null;
    }
}
