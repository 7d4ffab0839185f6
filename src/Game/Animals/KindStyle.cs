using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Animals;

/// <summary>
/// How an animal of a kind is marked: the kind's colour (the same as its cage's roof and its
/// counter, so a player links them at a glance), its sign (a shape on the same marks, for eyes
/// that do not tell the colours apart) and its size, which tells markers where to float
/// above it and how wide to draw around it. Level data on each animal template.
/// </summary>
public sealed class KindStyle : Behaviour
{
    /// <summary>The kind's colour.</summary>
    public Color Color = Color.White;
    /// <summary>The kind's sign, shown with its colour on every mark of the kind.</summary>
    public KindSign Sign;
    /// <summary>Height of the animal's top above its feet, in world units.</summary>
    public float Height = 1f;
    /// <summary>How far the animal reaches from its centre on the ground, in world units.</summary>
    public float Radius = 0.6f;
}
