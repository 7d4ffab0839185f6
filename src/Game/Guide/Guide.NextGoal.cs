using ZooRanger.Engine.Core;
using ZooRanger.Game.Player;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Guide;

/// <summary>
/// After the first steps: the hint line and the pointer go on to the zoo's next goal, the next thing
/// to buy or to find (<see cref="ZooGoals"/>), so that a player always knows what comes next.
/// </summary>
public sealed partial class Guide
{
    /// <summary>The level's goals (the level's own <see cref="ZooGoals"/> when not given); without any the guide falls silent once the loop is learnt.</summary>
    public ZooGoals? NextGoals;

    bool HasNextGoals => (NextGoals.IsPresent() ? NextGoals : NextGoals = ZooGoals.Of(World)).IsPresent();

    string nextText = "";

    /// <summary>The zoo's next goal as a hint, or none (no goals, or a zoo that is complete).</summary>
    GuideHint NextGoal(out Transform? goal)
    {
        goal = null;
        if (!HasNextGoals) return GuideHint.None;
        var kind = NextGoals!.Next(out var text, out var where);
        if (kind is ZooGoals.Kind.None or ZooGoals.Kind.Complete) return GuideHint.None;
        if (!ReferenceEquals(text, nextText))
        {
            nextText = text;
            // The line on show changes with its goal; a new hint's line is written by Show.
            if (Shown == GuideHint.Next && HintText.IsPresent()) HintText.Value = text;
        }
        goal = where.IsPresent() ? where : null;
        return GuideHint.Next;
    }

    partial void DecideBeyondFirstSteps(PlayerController player, ref GuideHint hint, ref Transform? goal)
    {
        var next = NextGoal(out var where);
        if (next == GuideHint.None) return;
        hint = next;
        goal = where;
    }

    partial void LinesBeyondFirstSteps(ref bool any) => any |= HasNextGoals;

    partial void TextBeyondFirstSteps(GuideHint hint, ref string text)
    {
        if (hint == GuideHint.Next) text = nextText;
    }
}
