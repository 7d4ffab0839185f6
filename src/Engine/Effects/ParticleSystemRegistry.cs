using System.Runtime.InteropServices;

namespace ZooRanger.Engine;

/// <summary>
/// The particle effects that are active and enabled in a world, so that the renderer draws them
/// without searching the scene: <c>world.GetService&lt;ParticleSystemRegistry&gt;().Effects</c>.
/// Effects join when they are switched on and leave when they are switched off or destroyed.
/// </summary>
public sealed class ParticleSystemRegistry
{
    readonly List<ParticleEffect> effects = new(32);
    uint seeds = 0x9E3779B9u;

    /// <summary>Every effect switched on, in no particular order. Read it between frames; do not keep the span.</summary>
    public ReadOnlySpan<ParticleEffect> Effects => CollectionsMarshal.AsSpan(effects);
    public int Count => effects.Count;

    internal void Add(ParticleEffect effect)
    {
        if (effect.registryIndex >= 0) return;
        effect.registryIndex = effects.Count;
        effects.Add(effect);
    }

    internal void Remove(ParticleEffect effect)
    {
        int i = effect.registryIndex;
        if (i < 0) return;
        int last = effects.Count - 1;
        var moved = effects[last];
        effects[i] = moved;
        moved.registryIndex = i;
        effects.RemoveAt(last);
        effect.registryIndex = -1;
    }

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
