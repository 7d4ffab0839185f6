using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Zoo;

/// <summary>
/// The end goal's reward: the first time the zoo is complete (<see cref="ZooGoals.IsComplete"/>) a
/// "Zoo complete!" card comes up with the time played and the zoo's totals (animals caught, sales,
/// coins earned, over every run of this zoo). Play goes on under it; the card goes by itself after
/// <see cref="ShowFor"/> seconds or when closed. It shows once per zoo: the moment is kept with the zoo.
/// </summary>
public sealed class UI_ZooComplete : Behaviour
{
    [Required] public ZooGoals Goals = null!;
    /// <summary>The card; hidden until the zoo is complete.</summary>
    [Required] public SceneObject Card = null!;
    public Text? TimeLabel;
    public Text? CaughtLabel;
    public Text? SalesLabel;
    public Text? CoinsLabel;
    /// <summary>Seconds the card stays up; 0 keeps it until it is closed.</summary>
    [ValueRange(0, 3600)] public float ShowFor = 20f;
    /// <summary>Seconds between two looks at the zoo.</summary>
    [ValueRange(0.05, 60)] public float LookInterval = 0.5f;

    float clock;
    float shown = -1f;

    /// <summary>The card is up.</summary>
    public bool Showing => shown >= 0f;

    protected override void Awake()
    {
        if (Card.IsPresent()) Card.SetActive(false);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (shown >= 0f)
        {
            shown += dt;
            // The card lands with a small bounce.
            float k = shown < 0.35f ? 1.25f - 0.25f * (shown / 0.35f) : 1f;
            Card.Transform.LocalScale = new Vec3(k, k, 1f);
            if (!Card.ActiveSelf || (ShowFor > 0f && shown >= ShowFor)) Close();
            return;
        }
        clock -= dt;
        if (clock > 0f) return;
        clock = LookInterval;
        var saves = ZooSaves.Of(World);
        if (saves.CompletedSeconds != null || !Goals.IsComplete) return;
        var log = PlayLog.Of(World);
        var totals = saves.TotalsNow(log, World.Time.Now);
        saves.MarkComplete(totals.Seconds);
        log.ZooCompleted();
        Show(totals);
    }

    void Show(SavedZoo.Totals totals)
    {
        int seconds = (int)totals.Seconds;
        if (TimeLabel.IsPresent()) TimeLabel.Value = $"Time played  {seconds / 3600}:{seconds / 60 % 60:00}:{seconds % 60:00}";
        if (CaughtLabel.IsPresent()) CaughtLabel.Value = $"Animals caught  {totals.Caught}";
        if (SalesLabel.IsPresent()) SalesLabel.Value = $"Sales  {totals.Sales}";
        if (CoinsLabel.IsPresent()) CoinsLabel.Value = $"Coins earned  {totals.CoinsEarned}";
        Card.SetActive(true);
        shown = 0f;
        Sfx.Ui(World, Sfx.Upgrade, pitch: 1.25f);
    }

    /// <summary>Closes the card; play goes on.</summary>
    public void Close()
    {
        shown = -1f;
        if (Card.IsPresent()) Card.SetActive(false);
    }
}
