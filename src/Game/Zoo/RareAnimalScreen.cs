using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// Pages through the rare animals one at a time: the shown entry's object (its display model) is
/// switched on and the one shown before it off, its name goes into the label and its three ratings
/// into the rows of stars. Next and previous wrap around at both ends. The entries other than the
/// first shown are expected to start switched off; the screen switches off only the one it showed.
/// </summary>
public sealed class RareAnimalScreen : Behaviour, ISettingsAppliedHook
{
    [Required] public Text AnimalName = null!;
    [Required] public RareAnimal_Line SPD = null!;
    [Required] public RareAnimal_Line STR = null!;
    [Required] public RareAnimal_Line RAR = null!;
    /// <summary>The entries in browsing order.</summary>
    public List<RareAnimalDescriptor> AnimalsList = new();
    /// <summary>The index shown; as a setting, the entry shown first.</summary>
    public int currentAnimal;
    /// <summary>Says when and where to find an animal not found yet; empty for one that is home. Optional.</summary>
    public Text? HintLabel;
    /// <summary>Shown in place of the display model of an animal not found yet (a "?"). Optional.</summary>
    public SceneObject? Unknown;
    /// <summary>The name shown for an animal not found yet.</summary>
    public string UnknownName = "?";

    /// <summary>The entry shown; none before the first <see cref="SetAnimal"/>.</summary>
    RareAnimalDescriptor? CurrentAnimal;

    protected override void Start()
    {
        if (AnimalsList.Count == 0) return;
        SetAnimal(AnimalsList[currentAnimal]);
    }

    /// <summary>Opened again: the zoo may have found an animal meanwhile.</summary>
    protected override void OnEnable()
    {
        if (CurrentAnimal.IsPresent()) SetAnimal(CurrentAnimal);
    }

    /// <summary>
    /// Shows <paramref name="ANM"/>. An animal the zoo has not found yet (none of its species is home)
    /// shows as "?", with no model and no stars, and the hint line says when and where it comes out.
    /// </summary>
    public void SetAnimal(RareAnimalDescriptor ANM)
    {
        if (CurrentAnimal.IsPresent()) CurrentAnimal.SceneObject.SetActive(false);
        CurrentAnimal = ANM;
        var missing = Missing(ANM, out bool isOut);
        bool found = missing == null;
        ANM.SceneObject.SetActive(found);
        if (Unknown.IsPresent()) Unknown.SetActive(!found);
        if (AnimalName.IsPresent()) AnimalName.Value = found ? ANM.Name : UnknownName;
        if (SPD.IsPresent()) SPD.SetStars(found ? ANM.SPD : -1);
        if (STR.IsPresent()) STR.SetStars(found ? ANM.STR : -1);
        if (RAR.IsPresent()) RAR.SetStars(found ? ANM.RAR : -1);
        if (HintLabel.IsPresent()) HintLabel.Value = found ? "" : HintFor(missing!, isOut);
    }

    /// <summary>The spawn of the entry's animal while none of its species is home; null when found (or the level keeps no collection).</summary>
    RareSpawn? Missing(RareAnimalDescriptor entry, out bool isOut)
    {
        isOut = false;
        if (entry.Species.Length == 0) return null;
        var collection = RareCollection.Of(World);
        if (collection == null || collection.IsHome(entry.Species)) return null;
        var spawn = collection.Missing(entry.Species);
        if (spawn != null) isOut = collection.IsOut(spawn);
        return spawn;
    }

    static string HintFor(RareSpawn spawn, bool isOut)
        => isOut ? $"Out in the field now, {spawn.Hint}!" : $"{spawn.When}, {spawn.Hint}.";

    public void ClickNext()
    {
        int n = AnimalsList.Count;
        if (n == 0) return;
        currentAnimal = (currentAnimal + 1) % n;
        SetAnimal(AnimalsList[currentAnimal]);
    }

    public void ClickPrev()
    {
        int n = AnimalsList.Count;
        if (n == 0) return;
        currentAnimal -= 1;
        if (currentAnimal < 0) currentAnimal = n - 1;
        SetAnimal(AnimalsList[currentAnimal]);
    }

    void ISettingsAppliedHook.OnSettingsApplied()
    {
        // Caught when the level loads, not when the player first opens the screen.
        if (AnimalsList.Count == 0) throw new ArgumentException("`AnimalsList` needs at least one entry");
        if (currentAnimal < 0 || currentAnimal >= AnimalsList.Count)
            throw new ArgumentException($"`currentAnimal` {currentAnimal} is not an entry of `AnimalsList` (0 to {AnimalsList.Count - 1})");
        int missing = AnimalsList.IndexOf(null!);
        if (missing >= 0) throw new ArgumentException($"entry {missing} of `AnimalsList` names no animal");
    }
}
