using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Economy;

namespace ZooRanger.Game.Animals;

/// <summary>A prop that reacts when the player runs into it: a bush shakes and drops leaves.</summary>
public sealed class AnimatedObstacle : Behaviour, ITriggerEnterHandler
{
    /// <summary>Receives the trigger "hit".</summary>
    public Animator? Anmtr;
    /// <summary>Restarted on every hit.</summary>
    public ParticleEffect? Particles;

    public void OnTriggerEnter(Collider other)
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
