using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Common;

/// <summary>
/// The one behaviour of a kind that a world has (its zoo director, its wallet, its game manager),
/// kept among the world's services: the way every part of the game finds them. A destroyed one
/// counts as none, so a level reload finds the new level's.
/// </summary>
public static class PerWorld
{
    /// <summary>The registered one, or null: no search is made.</summary>
    public static T? Registered<T>(World? world) where T : Behaviour
    {
        var one = world?.FindService<T>();
        return one.IsPresent() ? one : null;
    }

    /// <summary>The registered one; else the first active one of the loaded scenes, which is registered from then on.</summary>
    public static T? FoundOnFirstUse<T>(World? world) where T : Behaviour
    {
        if (world == null) return null;
        var one = world.FindService<T>();
        if (one.IsPresent()) return one;
        one = world.FindFirst<T>();
        if (one != null) world.SetService(one);
        return one;
    }

    /// <summary>
    /// Registers <paramref name="self"/> as its world's one, unless another live one is registered
    /// already; false then: <paramref name="self"/> is a later duplicate, which removes itself.
    /// </summary>
    public static bool TryRegister<T>(T self) where T : Behaviour
    {
        var one = self.World.FindService<T>();
        if (one.IsPresent() && one != self) return false;
        self.World.SetService(self);
        return true;
    }
}
