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

    /// <summary>The entry shown; none before the first <see cref="SetAnimal"/>.</summary>
    RareAnimalDescriptor? CurrentAnimal;

    protected override void Start()
    {
        if (AnimalsList.Count == 0) return;
        SetAnimal(AnimalsList[currentAnimal]);
    }

    public void SetAnimal(RareAnimalDescriptor ANM)
    {
        if (CurrentAnimal.IsPresent()) CurrentAnimal.SceneObject.SetActive(false);
        CurrentAnimal = ANM;
        ANM.SceneObject.SetActive(true);
        if (AnimalName.IsPresent()) AnimalName.Value = ANM.Name;
        if (SPD.IsPresent()) SPD.SetStars(ANM.SPD);
        if (STR.IsPresent()) STR.SetStars(ANM.STR);
        if (RAR.IsPresent()) RAR.SetStars(ANM.RAR);
    }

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
