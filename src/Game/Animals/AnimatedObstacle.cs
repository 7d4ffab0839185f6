using ZooRanger.Engine;
using ZooRanger.Game.Economy;

namespace ZooRanger.Game.Animals;

/// <summary>A prop that reacts when the player runs into it: a bush shakes and drops leaves.</summary>
public sealed class AnimatedObstacle : Behaviour
{
    /// <summary>Receives the trigger "hit".</summary>
    public Animator? Anmtr;
    /// <summary>Restarted on every hit.</summary>
    public ParticleEffect? Particles;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PlayerScript.IsPlayer(other)) return;
        if (Anmtr.IsPresent()) Anmtr.SetTrigger("hit");
        if (Particles.IsPresent())
        {
            Particles.Stop();
            Particles.Play();
        }
    }
}
