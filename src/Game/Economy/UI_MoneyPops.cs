using System.Globalization;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;

namespace ZooRanger.Game.Economy;

/// <summary>
/// The "+10" that springs from the money label each time a collected coin arrives: a few labels
/// prepared in the level data, used in turn (the oldest again when all are up), each rising
/// <see cref="Rise"/> canvas units and fading over <see cref="Life"/> seconds. Their texts are made
/// once per amount, so an arrival costs no new string.
/// </summary>
public sealed class UI_MoneyPops : Behaviour
{
    /// <summary>The labels, hidden at rest; each rises from where the level data put it.</summary>
    public List<Text> Pops = new();
    /// <summary>Seconds a pop stays up.</summary>
    public float Life = 0.7f;
    /// <summary>How far a pop rises over its life, in its canvas's units.</summary>
    public float Rise = 46f;
    /// <summary>How much larger a pop starts, falling to its own size in the first fifth of its life.</summary>
    public float Burst = 0.35f;

    float[] ages = Array.Empty<float>();
    Vec2[] homes = Array.Empty<Vec2>();
    Color[] colours = Array.Empty<Color>();
    int next;
    int running;
    readonly Dictionary<int, string> texts = new();

    /// <summary>Pops on show.</summary>
    public int Showing => running;

    protected override void Start() => Prepare();

    string TextOf(int amount)
    {
        if (!texts.TryGetValue(amount, out var text))
        {
            text = (amount >= 0 ? "+" : "") + amount.ToString(CultureInfo.InvariantCulture);
            texts[amount] = text;
        }
        return text;
    }

    void Prepare()
    {
        // The coin's amount is known from the start: its text is made with the level, not at the first coin.
        TextOf(MoneyUnits.StackedCoin);
        if (ages.Length == Pops.Count) return;
        ages = new float[Pops.Count];
        homes = new Vec2[Pops.Count];
        colours = new Color[Pops.Count];
        for (int i = 0; i < Pops.Count; i++)
        {
            ages[i] = -1f;
            var p = Pops[i];
            if (!p.IsPresent()) continue;
            homes[i] = p.RectTransform?.AnchoredPosition ?? Vec2.Zero;
            colours[i] = p.Color;
            p.SceneObject.SetActive(false);
        }
    }

    /// <summary>Shows "+<paramref name="amount"/>" at the label.</summary>
    public void Pop(int amount)
    {
        Prepare();
        if (Pops.Count == 0) return;
        int i = next;
        next = (next + 1) % Pops.Count;
        var p = Pops[i];
        if (!p.IsPresent()) return;
        p.Value = TextOf(amount);
        if (ages[i] < 0f) running++;
        ages[i] = 0f;
        p.SceneObject.SetActive(true);
        Place(i, 0f);
    }

    protected override void Update()
    {
        if (running == 0) return;
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < ages.Length; i++)
        {
            if (ages[i] < 0f) continue;
            ages[i] += dt;
            if (ages[i] >= Life || !Pops[i].IsPresent())
            {
                ages[i] = -1f;
                running--;
                if (Pops[i].IsPresent()) Pops[i].SceneObject.SetActive(false);
                continue;
            }
            Place(i, Life > 0f ? ages[i] / Life : 1f);
        }
    }

    /// <summary>Pop <paramref name="i"/> at <paramref name="t"/> of its life: risen, shrunk back and fading over its second half.</summary>
    void Place(int i, float t)
    {
        var p = Pops[i];
        var rect = p.RectTransform;
        if (rect != null) rect.AnchoredPosition = homes[i] + new Vec2(0f, Rise * (1f - (1f - t) * (1f - t)));
        float k = 1f + Burst * MathF.Max(0f, 1f - t * 5f);
        p.Transform.LocalScale = new Vec3(k, k, 1f);
        var c = colours[i];
        p.Color = c.WithAlpha(c.A * (t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f));
    }
}
