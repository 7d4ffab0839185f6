using System.Globalization;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Common;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Animals;

/// <summary>
/// Says what a drop-off brought in: the drop-off's label shows "+2 sheep" (more kinds side by
/// side) for <see cref="ShowSeconds"/>, with a pop, then goes back to its own text. Releases close
/// together (the followers at once, the ridden animal after its jump off) count as one drop-off.
/// The usual counts (one kind, or two side by side, of the zoo's species) are made as the level
/// starts and kept. The count the ranger's animals would make is made as they are caught (a
/// drop-off releases the followers in their order, then the ridden animal), so a chain of three
/// kinds costs its string on the frame a capture jump starts rather than the drop-off's; any other
/// count is made the first time it is needed and kept too.
/// </summary>
public sealed class DropOffCount : Behaviour
{
    /// <summary>The label over the drop-off.</summary>
    public Text? Label;
    public float ShowSeconds = 1.8f;
    /// <summary>Releases within this many seconds of the last add to the same count.</summary>
    public float MergeWithin = 0.8f;
    /// <summary>How much larger the label pops at each count.</summary>
    public float PopScale = 0.35f;
    public float PopTime = 0.3f;
    /// <summary>Names whose plural is not the name and an "s", as "name=plural" ("sheep=sheep").</summary>
    public List<string> Plurals = new();

    const int MaxKinds = 3;
    readonly string?[] kinds = new string?[MaxKinds];
    readonly int[] counts = new int[MaxKinds];
    readonly Dictionary<(string?, int, string?, int, string?, int), string> texts = new();
    readonly Dictionary<string, string> plurals = new();
    PlayerController? watched;
    int seen;
    // What the ranger leads and rides, as last looked at, and the count it would make.
    readonly List<AnimalController> led = new(64);
    readonly string?[] ledKinds = new string?[MaxKinds];
    readonly int[] ledCounts = new int[MaxKinds];
    int chainSeen;
    AnimalController? mountSeen, jumpSeen;
    string? restText;
    Vec3 restScale = Vec3.One;
    float showLeft, sinceLast, popLeft;
    bool started;

    /// <summary>The count on show, or null while the label shows its own text.</summary>
    public string? Showing => showLeft > 0f ? Label?.Value : null;

    protected override void Start()
    {
        for (int i = 0; i < Plurals.Count; i++)
        {
            var entry = Plurals[i];
            int eq = entry.IndexOf('=');
            if (eq > 0) plurals[entry[..eq]] = entry[(eq + 1)..];
        }
        MakeUsualTexts();
        if (Label.IsPresent())
        {
            restText = Label.Value;
            restScale = Label.Transform.LocalScale;
        }
        started = true;
    }

    protected override void LateUpdate()
    {
        if (!started || !Label.IsPresent()) return;
        float dt = Time.DeltaTime;
        var player = LevelManager.Of(World)?.player;
        if (player != watched)
        {
            watched = player;
            seen = player.IsPresent() ? player.animals_in_zone.Count : 0;
        }
        sinceLast += dt;
        if (player.IsPresent()) MakeAheadForWhatIsLed(player);
        if (player.IsPresent() && player.animals_in_zone.Count > seen)
        {
            var released = player.animals_in_zone;
            if (showLeft <= 0f || sinceLast > MergeWithin)
            {
                Array.Clear(kinds);
                Array.Clear(counts);
                Sfx.At(World, Sfx.DropOff, Transform.Position);
            }
            for (int i = seen; i < released.Count; i++)
                if (released[i].Target is { } a) Add(a.Species, kinds, counts);
            seen = released.Count;
            sinceLast = 0f;
            showLeft = ShowSeconds;
            popLeft = PopTime;
            Label.Value = TextOfCount();
        }
        if (showLeft > 0f)
        {
            showLeft -= dt;
            if (showLeft <= 0f) Label.Value = restText ?? "";
        }
        if (popLeft > 0f)
        {
            popLeft -= dt;
            float k = popLeft > 0f && PopTime > 0f ? 1f + PopScale * MathF.Sin(MathF.PI * (1f - popLeft / PopTime)) : 1f;
            Label.Transform.LocalScale = restScale * k;
        }
    }

    /// <summary>
    /// When the ranger jumps onto another animal or gathers one: the count that leading them all in
    /// would make. A jump's count is made on the frame it starts (a frame that starts a routine
    /// anyway), for what the ranger will lead once it lands: the steps in between, the old mount
    /// joining the chain and the landing, then find it made.
    /// </summary>
    void MakeAheadForWhatIsLed(PlayerController player)
    {
        int chain = player.animals_chain.Count;
        var mount = player.CurrentAnimal;
        var jump = player.JumpTarget;
        bool more = chain > chainSeen || (mount != null && !ReferenceEquals(mount, mountSeen)) || (jump != null && !ReferenceEquals(jump, jumpSeen));
        chainSeen = chain;
        mountSeen = mount;
        jumpSeen = jump;
        if (!more) return;
        player.GetAnimalsListAfterJump(led);
        if (led.Count == 0) return;
        Array.Clear(ledKinds);
        Array.Clear(ledCounts);
        for (int i = 0; i < led.Count; i++)
            if (led[i].IsPresent()) Add(led[i].Species, ledKinds, ledCounts);
        TextOf((ledKinds[0], ledCounts[0], ledKinds[1], ledCounts[1], ledKinds[2], ledCounts[2]));
    }

    static void Add(string species, string?[] kinds, int[] counts)
    {
        for (int i = 0; i < MaxKinds; i++)
        {
            if (kinds[i] == null) kinds[i] = species;
            if (kinds[i] != species) continue;
            counts[i]++;
            return;
        }
        // More kinds than shown at once: the last place counts the rest of them under its kind.
        counts[MaxKinds - 1]++;
    }

    /// <summary>Up to this many of one kind alone, and of each of two kinds side by side, are made as the level starts.</summary>
    const int UsualAlone = 12, UsualSideBySide = 4;

    void MakeUsualTexts()
    {
        var zoo = Zoo.ZOO.Of(World);
        if (zoo == null) return;
        var species = new List<string>();
        foreach (var template in zoo.AnimalTemplates)
            if (template.IsPresent() && template.GetComponent<AnimalController>() is { Species.Length: > 0 } a && !species.Contains(a.Species))
                species.Add(a.Species);
        foreach (var one in species)
        {
            for (int n = 1; n <= UsualAlone; n++) TextOf((one, n, null, 0, null, 0));
            foreach (var other in species)
                if (other != one)
                    for (int n = 1; n <= UsualSideBySide; n++)
                        for (int m = 1; m <= UsualSideBySide; m++) TextOf((one, n, other, m, null, 0));
        }
    }

    string TextOfCount() => TextOf((kinds[0], counts[0], kinds[1], counts[1], kinds[2], counts[2]));

    string TextOf((string?, int, string?, int, string?, int) key)
    {
        if (texts.TryGetValue(key, out var text)) return text;
        var (k0, c0, k1, c1, k2, c2) = key;
        text = string.Join("  ", Part(k0, c0), Part(k1, c1), Part(k2, c2)).Trim();
        texts[key] = text;
        return text;
    }

    string Part(string? kind, int count)
        => kind == null || count <= 0 ? "" : "+" + count.ToString(CultureInfo.InvariantCulture) + " " + (count == 1 ? kind : PluralOf(kind));

    string PluralOf(string name) => plurals.TryGetValue(name, out var p) ? p : name + "s";
}
