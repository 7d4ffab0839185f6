using System.Runtime.InteropServices;
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Effects;

/// <summary>
/// The particle effects that are active and enabled in a world, so that the renderer draws them
/// without searching the scene: <c>world.GetService&lt;ParticleSystemRegistry&gt;().Effects</c>.
/// Effects join when they are switched on and leave when they are switched off or destroyed.
/// </summary>
public sealed class ParticleSystemRegistry
{
    readonly SlotList<ParticleEffect> effects = new(32);
    uint seeds = 0x9E3779B9u;

    /// <summary>Every effect switched on, in no particular order. Read it between frames; do not keep the span.</summary>
    public ReadOnlySpan<ParticleEffect> Effects => CollectionsMarshal.AsSpan(effects.Items);
    public int Count => effects.Count;

    internal void Add(ParticleEffect effect) => effects.Add(effect);

    internal void Remove(ParticleEffect effect) => effects.Remove(effect);

    /// <summary>
    /// A seed for an effect's own random numbers. The looks of effects draw from their own
    /// generators, never from the game's shared source, so that adding an effect to a level does not
    /// change what the animals and visitors do in a seeded run.
    /// </summary>
    internal uint NextSeed()
    {
        seeds += 0x6D2B79F5u;
        return seeds == 0 ? 1u : seeds;
    }
}
