using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Guide;

/// <summary>What the guide shows: the line in its place, the arrow on the ground and the marker over the goal.</summary>
public sealed partial class Guide
{
    // ---- what it shows ----

    void Show(GuideHint hint, Transform? goal)
    {
        Goal = goal;
        if (hint == Shown && shownOnce) return;
        shownOnce = true;
        Shown = hint;
        shownFor = 0f;
        // The texts are the level's own strings: a change of hint costs no new string.
        if (HintText.IsPresent() && hint != GuideHint.None) HintText.Value = TextOf(hint);
        if (HintPanel.IsPresent()) HintPanel.SetActive(hint != GuideHint.None && !hintHidden);
        hintSizedFor = null;
        if (hint == GuideHint.None)
        {
            if (Arrow.IsPresent()) Arrow.SceneObject.SetActive(false);
            SetMarkerShown(false);
        }
    }

    /// <summary>The step a hint teaches: it is shown only while that step has not been done.</summary>
    public static GuideStep StepOf(GuideHint hint) => hint switch
    {
        GuideHint.Move => GuideStep.Move,
        GuideHint.Catch => GuideStep.Catch,
        GuideHint.Lead or GuideHint.Recatch => GuideStep.DropOff,
        GuideHint.More or GuideHint.Desk => GuideStep.Serve,
        GuideHint.Collect => GuideStep.Collect,
        GuideHint.Pay => GuideStep.Pay,
        _ => throw new ArgumentOutOfRangeException(nameof(hint), hint, "no step of the first steps"),
    };

    /// <summary>The first step a hint teaches, or false for none (no hint, or a line from beyond the first steps).</summary>
    static bool TryStepOf(GuideHint hint, out GuideStep step)
    {
        step = default;
        if (hint is GuideHint.None or GuideHint.Next || !Enum.IsDefined(hint)) return false;
        step = StepOf(hint);
        return true;
    }

    public string TextOf(GuideHint hint) => hint switch
    {
        GuideHint.Move => MoveText,
        GuideHint.Catch => CatchText,
        GuideHint.Lead => LeadText,
        GuideHint.More => MoreText,
        GuideHint.Desk => DeskText,
        GuideHint.Collect => CollectText,
        GuideHint.Pay => PayText,
        GuideHint.Recatch => RecatchText,
        _ => TextBeyond(hint),
    };

    string TextBeyond(GuideHint hint)
    {
        string text = "";
        TextBeyondFirstSteps(hint, ref text);
        return text;
    }

    /// <summary>The text of a line from beyond the first steps (see <see cref="DecideBeyondFirstSteps"/>).</summary>
    partial void TextBeyondFirstSteps(GuideHint hint, ref string text);

    // ---- the line's place ----

    int hintSlot = -1;
    float hintHold;
    string? hintSizedFor;
    float hintSizedScale;
    int hintSizedSlot = -1;
    Vec2 hintSize;
    bool hintHidden;
    HudElement? hintHud;

    /// <summary>
    /// Puts the line in the first of its places that overlaps no other element of the display and
    /// covers no goal; a place it moved to is kept for <see cref="HintMoveHold"/> seconds unless it
    /// comes to overlap the display. Without a place that overlaps nothing, the line hides.
    /// </summary>
    void PlaceHint(float dt)
    {
        if (!hintRect.IsPresent() || HintSlots.Count == 0 || Shown == GuideHint.None) return;
        hintHud ??= hintRect.GetComponent<HudElement>();
        hintHold -= dt;
        var ui = UiSystem.Of(World);
        int free = -1, clear = -1;
        bool currentFree = false, currentClear = false;
        for (int i = 0; i < HintSlots.Count; i++)
        {
            if (!HintSlots[i].IsPresent() || !Footprint(i, out var f)) continue;
            if (ui.OverlapsHud(f, hintHud, out _)) continue;
            bool covers = CoversGoal(f);
            if (free < 0) free = i;
            if (!covers && clear < 0) clear = i;
            if (i == hintSlot) { currentFree = true; currentClear = !covers; }
        }
        int want = clear >= 0 ? clear : free;
        // A move made is held a while, so that a goal at a place's edge does not bounce the line.
        if (hintSlot >= 0 && want != hintSlot && currentFree && (currentClear || clear < 0) && hintHold > 0f) want = hintSlot;
        bool hide = want < 0;
        if (hide != hintHidden)
        {
            hintHidden = hide;
            if (HintPanel.IsPresent()) HintPanel.SetActive(!hide);
        }
        if (hide) return;
        if (want != hintSlot)
        {
            if (hintSlot >= 0) hintHold = HintMoveHold;
            hintSlot = want;
        }
        Apply(hintSlot);
    }

    /// <summary>The line's size for its text in place <paramref name="slot"/>: as wide as the text needs, up to the place's width, wrapping beyond it.</summary>
    Vec2 SizeFor(int slot)
    {
        var text = HintText;
        float k = markerCanvas.IsPresent() ? markerCanvas.ScaleFactor : 1f;
        if (ReferenceEquals(hintSizedFor, text?.Value) && hintSizedSlot == slot && hintSizedScale == k) return hintSize;
        var place = HintSlots[slot];
        var most = place.Size;
        var size = most;
        if (text.IsPresent() && k > 0f)
        {
            float width = UiSystem.Of(World).TextMeasure.Width(text.Value.AsSpan(), text.FontSize * k) / k + HintPadding;
            size.X = MathF.Min(most.X, width);
            bool wrap = width > most.X;
            if (text.Wrap != wrap) text.Wrap = wrap;
            if (wrap)
            {
                // The wrapped lines with the same room above and below as one line has.
                float lines = 1f + (MathF.Ceiling(width / MathF.Max(most.X - HintPadding, 1f)) - 1f) * Text.LineSpacing;
                size.Y = most.Y + text.FontSize * (lines - 1f);
            }
        }
        hintSizedFor = text?.Value;
        hintSizedSlot = slot;
        hintSizedScale = k;
        hintSize = size;
        return size;
    }

    /// <summary>Where the line would stand in place <paramref name="slot"/>, on the screen.</summary>
    bool Footprint(int slot, out Rect footprint)
    {
        var place = HintSlots[slot];
        var size = SizeFor(slot) * (markerCanvas.IsPresent() ? markerCanvas.ScaleFactor : 1f);
        place.RefreshLayout();
        var p = place.Transform.Position;
        footprint = new Rect(p.X - place.Pivot.X * size.X, p.Y - place.Pivot.Y * size.Y, size.X, size.Y);
        return size.X > 0f && size.Y > 0f;
    }

    /// <summary>Whether the line would hide the goal or the marker over it.</summary>
    bool CoversGoal(in Rect footprint)
    {
        var cam = Cameras.Main(World);
        if (!Goal.IsPresent() || cam == null) return false;
        float k = markerCanvas.IsPresent() ? markerCanvas.ScaleFactor : 1f;
        var grown = RectOverlap.Grown(footprint, 24f * k);
        var ground = cam.WorldToScreenPoint(Goal.Position);
        var over = cam.WorldToScreenPoint(Goal.Position + new Vec3(0f, MarkerLift, 0f));
        return (ground.Z > cam.NearClip && grown.Contains(new Vec2(ground.X, ground.Y)))
            || (over.Z > cam.NearClip && grown.Contains(new Vec2(over.X, over.Y)));
    }

    /// <summary>The line takes the place's anchors, pivot and position and its own size; written only when they change.</summary>
    void Apply(int slot)
    {
        var r = hintRect!;
        var place = HintSlots[slot];
        var size = SizeFor(slot);
        if (r.AnchorMin == place.AnchorMin && r.AnchorMax == place.AnchorMax && r.Pivot == place.Pivot && r.Size == size && r.AnchoredPosition == place.AnchoredPosition)
            return;
        r.AnchorMin = place.AnchorMin;
        r.AnchorMax = place.AnchorMax;
        r.Pivot = place.Pivot;
        r.RefreshLayout();
        r.SetSize(size);
        r.AnchoredPosition = place.AnchoredPosition;
    }

    float Pulse => PulsePeriod > 0f ? 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * pulseTime / PulsePeriod) : 0f;

    void PlaceArrow(PlayerController player)
    {
        if (!Arrow.IsPresent()) return;
        var from = player.Transform.Position;
        bool show = Goal.IsPresent() && Transform_Extension.DistanceXZ(from, Goal.Position) > ArrowHideWithin;
        Vec3 dir = default;
        if (show)
        {
            var to = WayTo(from, Goal!.Position);
            dir = new Vec3(to.X - from.X, 0f, to.Z - from.Z);
            float d = dir.Length();
            show = d > 1e-3f;
            if (show) dir /= d;
        }
        if (Arrow.SceneObject.ActiveSelf != show) Arrow.SceneObject.SetActive(show);
        if (!show) return;
        float reach = ArrowDistance + MountReach(player) + ArrowPulse * Pulse;
        Arrow.SetPositionAndRotation(new Vec3(from.X, from.Y, from.Z) + dir * reach, Motion.FacingRotation(dir));
    }

    /// <summary>Where to head for from <paramref name="from"/>: the nearest passage the way to the goal must go through, or the goal.</summary>
    Vec3 WayTo(Vec3 from, Vec3 goal)
    {
        var best = goal;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < Passages.Count; i++)
        {
            var p = Passages[i];
            if (!p.IsPresent()) continue;
            var at = p.Position;
            var across = p.Forward;
            if (Vec3.Dot(from - at, across) * Vec3.Dot(goal - at, across) >= 0f) continue;
            float d = Transform_Extension.DistanceXZ(from, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = at;
            }
        }
        return best;
    }

    /// <summary>How far the ridden animal reaches on the ground, so the arrow lies clear of it.</summary>
    float MountReach(PlayerController player)
    {
        var mount = player.CurrentAnimal;
        if (mount != sizedMount)
        {
            sizedMount = mount;
            mountReach = mount != null && mount.TryGetComponent<KindStyle>(out var style) ? style.Radius : 0f;
        }
        return mountReach;
    }

    void PlaceMarker(PlayerController player)
    {
        if (!Marker.IsPresent()) return;
        var cam = Cameras.Main(World);
        if (!Goal.IsPresent() || cam == null)
        {
            SetMarkerShown(false);
            return;
        }
        float k = markerCanvas.IsPresent() ? markerCanvas.ScaleFactor : 1f;
        var screen = cam.ScreenSize;
        var point = Goal.Position + new Vec3(0f, MarkerLift, 0f);
        var s = cam.WorldToScreenPoint(point);
        float margin = EdgeMargin * k;
        bool inView = s.Z > cam.NearClip && s.X >= margin && s.X <= screen.X - margin && s.Y >= margin && s.Y <= screen.Y - margin;

        Vec2 at;
        float angle;
        if (inView)
        {
            // The ranger's own target already wears a marker of its own.
            if (player.target_animal.IsPresent() && Goal == player.target_animal.Transform)
            {
                SetMarkerShown(false);
                return;
            }
            at = new Vec2(s.X, s.Y + MarkerBob * k * Pulse);
            angle = MathF.PI;       // pointing down at the goal
            KeepUnderTheDisplay(cam, ref at, ref angle);
        }
        else
        {
            // The goal's direction across the view, whether it lies in front of the camera or behind it.
            var rel = point - cam.Position;
            float dx = Vec3.Dot(rel, cam.Transform.Right), dy = Vec3.Dot(rel, cam.Transform.Up);
            float len = MathF.Sqrt(dx * dx + dy * dy);
            if (!(len > 1e-4f))
            {
                SetMarkerShown(false);
                return;
            }
            dx /= len;
            dy /= len;
            var center = screen * 0.5f;
            float halfW = MathF.Max(center.X - margin, 0f), halfH = MathF.Max(center.Y - margin, 0f);
            float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? halfW / MathF.Abs(dx) : float.MaxValue,
                                MathF.Abs(dy) > 1e-6f ? halfH / MathF.Abs(dy) : float.MaxValue);
            float nudge = MarkerBob * k * Pulse;
            at = center + new Vec2(dx, dy) * (t - nudge);
            angle = MathF.Atan2(-dx, dy);
            SlideOffTheDisplay(ref at, center);
        }
        MarkerAtEdge = !inView;
        var mt = Marker.Transform;
        mt.Position = new Vec3(at.X, at.Y, mt.Position.Z);
        (MarkerIcon.IsPresent() ? MarkerIcon : mt).LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, angle);
        SetMarkerShown(true);
        if (!inView)
        {
            // At the edge its place is its message: a price or a "LOCKED" it stands on gives way for the moment.
            var turned = TurnedFootprint();
            UiSystem.Of(World).ClearLabelsFrom(new Rect(at.X - turned.Width * 0.5f, at.Y - turned.Height * 0.5f, turned.Width, turned.Height), MarkerGroup);
        }
    }

    /// <summary>
    /// A marker over its goal that would sit on an element of the display goes just under it
    /// instead: still pointing down when the goal itself lies below the element, pointing up at it
    /// when the element covers the goal. One that would sit on a label over the world (the price
    /// of the ring it points at) rises above the label, so the label's digits stay readable.
    /// </summary>
    void KeepUnderTheDisplay(Camera cam, ref Vec2 at, ref float angle)
    {
        var ui = UiSystem.Of(World);
        var m = Marker!.ScreenRect;
        float halfW = m.Width * 0.5f, halfH = m.Height * 0.5f;
        for (int tries = 0; tries < 4; tries++)
        {
            var footprint = new Rect(at.X - halfW, at.Y - halfH, m.Width, m.Height);
            bool onLabel = ui.OverlapsWorldLabel(footprint, MarkerGroup, out var label);
            if (onLabel)
            {
                // Above the label; should that be under the display, the layering hides the marker: the label marks the goal already.
                at.Y = label.YMax + halfH + 2f;
                continue;
            }
            if (!ui.OverlapsHud(footprint, null, out var r)) return;
            float under = r.Y - halfH - 2f;
            if (ui.OverlapsWorldLabel(new Rect(at.X - halfW, under - halfH, m.Width, m.Height), MarkerGroup, out _)) return;
            float goalY = cam.WorldToScreenPoint(Goal!.Position).Y;
            at.Y = under;
            angle = goalY < r.Y ? MathF.PI : 0f;
        }
    }

    CanvasGroup? markerGroup;

    /// <summary>The marker's own group, which the checks against labels over the world leave out.</summary>
    CanvasGroup? MarkerGroup => markerGroup ??= MarkerContent.IsPresent() ? MarkerContent.GetComponent<CanvasGroup>() : null;

    /// <summary>The marker's size on the screen however its pointer is turned: the square that holds it turned by 45°, its rim included.</summary>
    Rect TurnedFootprint()
    {
        var m = Marker!.ScreenRect;
        float side = MathF.Max(m.Width, m.Height) * 1.42f;
        return new Rect(m.Center.X - side * 0.5f, m.Center.Y - side * 0.5f, side, side);
    }

    /// <summary>An edge marker that would cover a button or a label of the display slides in toward the middle of the screen until it stands clear.</summary>
    void SlideOffTheDisplay(ref Vec2 at, Vec2 center)
    {
        var ui = UiSystem.Of(World);
        var m = TurnedFootprint();
        float halfW = m.Width * 0.5f, halfH = m.Height * 0.5f;
        var inward = center - at;
        float length = inward.Length();
        if (!(length > 1f)) return;
        inward /= length;
        float step = MathF.Max(4f, halfH * 0.5f);
        for (float moved = 0f; moved < length; moved += step)
        {
            var footprint = new Rect(at.X - halfW, at.Y - halfH, m.Width, m.Height);
            if (!ui.OverlapsHud(footprint, null, out _)) return;
            at += inward * step;
        }
    }

    void SetMarkerShown(bool shown)
    {
        if (MarkerContent.IsPresent() && MarkerContent.ActiveSelf != shown) MarkerContent.SetActive(shown);
    }
}
