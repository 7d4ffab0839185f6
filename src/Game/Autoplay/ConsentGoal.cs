using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Autoplay;

/// <summary>
/// Agrees to the consent window the way a player does: a press on its agree button with the UI
/// layer's virtual pointer, and a release over it in the next frame. The agree button is the one
/// whose click calls the window's <c>AgreeClick</c>, whatever it is named. The bot reads the window
/// and presses; it never calls the game.
/// </summary>
public sealed class ConsentGoal
{
    readonly World world;
    PrivacyPolicy? seenWindow;
    Button? agree;
    bool pressing;

    public ConsentGoal(World world) => this.world = world;

    /// <summary>Presses made so far (each a press and its release).</summary>
    public int Presses { get; private set; }

    /// <summary>
    /// Call before each frame, ahead of every other steering. True while the consent window is up:
    /// the finger is busy with it, and nothing else should steer in this frame.
    /// </summary>
    public bool BeforeFrame()
    {
        var ui = UiSystem.Of(world);
        var window = UI_GlobalCanvas.Of(world)?.privacyPolicyWindow;
        if (!window.IsPresent() || !window.SceneObject.ActiveInHierarchy)
        {
            if (pressing) ui.ClearVirtualPointer();
            pressing = false;
            return false;
        }

        var button = AgreeButton(window);
        var rect = button?.GetComponent<RectTransform>();
        if (button == null || rect == null || !button.IsActiveAndEnabled) return true;   // nothing to press yet
        var at = rect.ScreenRect.Center;

        if (!pressing)
        {
            ui.SetVirtualPointer(true, at);
            pressing = true;
        }
        else
        {
            // The press landed in the last frame's device events (or another finger had the UI):
            // let go either way; a press that missed is tried again in the next frame.
            ui.SetVirtualPointer(false, at);
            pressing = false;
            Presses++;
        }
        return true;
    }

    Button? AgreeButton(PrivacyPolicy window)
    {
        if (window == seenWindow && agree.IsPresent()) return agree;
        seenWindow = window;
        agree = null;
        var buttons = new List<Button>();
        window.SceneObject.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons)
            foreach (var call in b.OnClick.Entries)
                if (call.Target == window && call.Operation == nameof(PrivacyPolicy.AgreeClick))
                    return agree = b;
        return null;
    }
}
