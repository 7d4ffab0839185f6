using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Economy;

/// <summary>
/// Makes a number label count toward the value it is given instead of jumping to it, with a small
/// bounce each time the value grows: the money label, which the display and the collection zone
/// the display writes through <see cref="Show(int)"/>. The label always ends on exactly the value last
/// given; with a <see cref="CatchUpTime"/> of 0 it shows it at once.
/// </summary>
/// <remarks>
/// The count reaches a new value within <see cref="CatchUpTime"/> seconds, however far it has to
/// go, so a big payment counts as briskly as a single coin. The digits come from the world's number
/// texts (<see cref="Text.SetValue"/>), so counting costs no new string per frame.
/// </remarks>
public sealed class UI_CountUpLabel : Behaviour
{
    /// <summary>The label counted on; the one on this object when not given.</summary>
    public Text? Label;
    /// <summary>What bounces; this object when not given.</summary>
    public Transform? Bounced;
    /// <summary>Seconds the count takes to reach a new value; 0 or less shows it at once.</summary>
    public float CatchUpTime = 0.4f;
    /// <summary>How much bigger the label grows at the top of a bounce, as a share of its size.</summary>
    public float BounceScale = 0.22f;
    /// <summary>Seconds of one bounce.</summary>
    public float BounceTime = 0.28f;

    /// <summary>The value counted toward: the last one given.</summary>
    public int Target => target;
    /// <summary>The number on the label now.</summary>
    public int Shown => shown;
    /// <summary>Whether a bounce is under way.</summary>
    public bool IsBouncing => bounceLeft > 0f;

    int target, shown;
    bool started;
    double counted;
    double rate;
    float bounceLeft;
    Vec3 restScale = Vec3.One;
    bool restKnown;


    /// <summary>Counts toward <paramref name="value"/>; the first value ever given is shown at once.</summary>
    public void Show(int value)
    {
        if (!started)
        {
            started = true;
            target = shown = value;
            counted = value;
            Write(value);
            return;
        }
        if (value == target) return;
        if (value > target) Bounce();
        target = value;
        rate = CatchUpTime > 0f ? Math.Abs(target - counted) / CatchUpTime : double.PositiveInfinity;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (started && shown != target)
        {
            double step = rate * dt;
            counted = Math.Abs(target - counted) <= step ? target : counted + Math.Sign(target - counted) * step;
            // Rounded toward where the count started, so the last value shown is the value given.
            int next = (int)(target > counted ? Math.Floor(counted) : Math.Ceiling(counted));
            if (next != shown)
            {
                shown = next;
                Write(shown);
            }
        }
        if (bounceLeft > 0f)
        {
            bounceLeft -= dt;
            var t = BouncedTransform;
            if (t != null)
            {
                float k = bounceLeft > 0f && BounceTime > 0f ? 1f + BounceScale * MathF.Sin(MathF.PI * (1f - bounceLeft / BounceTime)) : 1f;
                t.LocalScale = restScale * k;
            }
        }
    }

    Transform? BouncedTransform => Bounced.IsPresent() ? Bounced : Transform;

    void Bounce()
    {
        if (!(BounceTime > 0f) || BounceScale == 0f || PlayerPreferences.Of(World).ReduceMotion) return;
        var t = BouncedTransform;
        if (t == null) return;
        // The size the level gave, read while no bounce is on, so bounces in a row do not grow it.
        if (!restKnown || bounceLeft <= 0f)
        {
            restScale = t.LocalScale;
            restKnown = true;
        }
        bounceLeft = BounceTime;
    }

    void Write(int value)
    {
        var label = Label.IsPresent() ? Label : GetComponent<Text>();
        label?.SetValue(value);
    }
}
