using ZooRanger.Engine.Core;
using ZooRanger.Game.Common;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Player;

public partial class PlayerController
{
    /// <summary>How far the carried animals flee from the spot where the avatar died.</summary>
    const float DeathScareDistance = 10f;
    /// <summary>Seconds from the death to the level starting over.</summary>
    const float RestartDelay = 2f;

    /// <summary>
    /// Ends the run: called by a predator that touches the avatar. Only the first call of a life
    /// does anything, so two predators in one step schedule one restart. A jump under way is
    /// stopped first, where it stands: left running, it would seat the dead avatar on its target
    /// or move the old mount into the chain after the animals had been let go.
    /// </summary>
    public void KillPlayer()
    {
        if (!alive) return;
        animator.applyRootMotion = true;
        alive = false;

        if (captureCoroutine != null)
        {
            StopRoutine(captureCoroutine);
            captureCoroutine = null;
        }

        var from = Transform.Position;
        for (int i = 0; i < animals_chain.Count; i++)
            if (animals_chain[i].IsPresent()) animals_chain[i].Scareoff(from, DeathScareDistance);
        animals_chain.Clear();

        if (current_animal.IsPresent())
        {
            current_animal.Transform.SetParent(null, worldPositionStays: true);
            current_animal.Scareoff(from, DeathScareDistance);
        }
        current_animal = null;

        animator.SetBool("dead", true);
        if (DieFX.IsPresent())
        {
            DieFX.SceneObject.SetActive(true);
            DieFX.Play();
        }
        animator.SetFloat("movement_blend", 0f);
        animator.SetFloat("idle_blend", 0f);

        PlayLog.Of(World).Died();
        Sfx.At(World, Sfx.Death, Transform.Position);
        // The timer runs on the game manager, which outlives this level; a level started on its
        // own (without the start-up scene) has no manager and simply stays over.
        GameManager.Of(World)?.StartTimer(RestartDelay, RestartLevel);
    }

    /// <summary>
    /// Starts over the level this avatar died in. Should that level have been loaded again
    /// meanwhile (the pause menu's Restart during the death's two seconds), this avatar went with
    /// it and the restart is done already: the new level is not wiped a second time.
    /// </summary>
    void RestartLevel()
    {
        if (!this.IsPresent()) return;
        ScenesLoader.Of(World)?.RestartScene();
    }
}
