using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Zoo;

/// <summary>A row of star icons on the rare animal screen, showing one rating.</summary>
public sealed class RareAnimal_Line : Behaviour
{
    /// <summary>The stars, first star first.</summary>
    public List<SceneObject> Stars = new();

    /// <summary>Shows the first <paramref name="power"/> + 1 stars and hides the rest: 0 shows one, a negative rating none, a rating at or past the last index all.</summary>
    public void SetStars(int power)
    {
        for (int i = 0; i < Stars.Count; i++)
        {
            var star = Stars[i];
            if (star.IsPresent()) star.SetActive(i <= power);
        }
    }
}
