using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

public enum FillMethod
{
    /// <summary>The whole image, whatever the fill amount.</summary>
    None,
    /// <summary>A bar growing from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>A bar growing from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A pie growing around the centre from the bottom (origin 0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>
/// A coloured shape or a picture filling the element's rectangle. The shape is a plain rectangle, or
/// one of the built-in <see cref="Icons"/> that the front end draws itself; a <see cref="Picture"/>
/// (a file under assets/ui/) is drawn instead when given, tinted by <see cref="Graphic.Color"/>.
/// <see cref="FillAmount"/> shows a part of it, for progress bars and timers.
/// </summary>
public sealed class Image : Graphic, ISettingsAppliedHook
{
    /// <summary>The built-in shapes: a disc, a ring, an arrow pointing up, a coin, a rounded rectangle and a five-pointed star.</summary>
    public static readonly IReadOnlyList<string> Icons = new[] { "circle", "ring", "arrow", "coin", "rounded", "star" };

    /// <summary>One of <see cref="Icons"/>, or null/empty for a plain rectangle.</summary>
    public string? Icon;
    /// <summary>A picture file under assets/ui/ (for example "cages/lion.png"), or null/empty for none.</summary>
    public string? Picture;

    public FillMethod FillMethod = FillMethod.None;
    /// <summary>The shown part, 0 to 1 (values outside are taken as the nearest end).</summary>
    public float FillAmount = 1f;
    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/>.</summary>
    public int FillOrigin;
    /// <summary>Radial fills turn clockwise on the screen when set, counter-clockwise otherwise.</summary>
    public bool FillClockwise = true;

    /// <summary>"rounded": the corner radius as a fraction of half the shorter side.</summary>
    public float Roundness = 0.3f;
    /// <summary>"ring": the ring's width as a fraction of its outer radius.</summary>
    public float Thickness = 0.2f;

    /// <summary>The fill amount brought into [0, 1]; not-a-number counts as empty.</summary>
    public float ClampedFill => float.IsNaN(FillAmount) ? 0f : Math.Clamp(FillAmount, 0f, 1f);

    public static bool IsKnownIcon(string? icon) => string.IsNullOrEmpty(icon) || Icons.Contains(icon);

    /// <summary>
    /// A picture path that stays inside the picture folder: relative, with no "..", no drive or root,
    /// and only forward slashes. Level files are refused otherwise, and the front end checks again.
    /// </summary>
    public static bool IsSafePicturePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return true;
        if (path.Contains('\\') || path.Contains(':') || path.Contains('\0') || path.StartsWith('/')) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    void ISettingsAppliedHook.OnSettingsApplied()
    {
        if (!IsKnownIcon(Icon))
            throw new ArgumentException($"unknown icon `{Icon}`; the icons are " + string.Join(", ", Icons.Select(i => $"\"{i}\"")));
        if (!IsSafePicturePath(Picture))
            throw new ArgumentException($"picture `{Picture}` must be a path inside assets/ui/ (relative, '/' between folders, no '..')");
        int origins = FillMethod switch { FillMethod.Radial360 => 4, FillMethod.None => int.MaxValue, _ => 2 };
        if (FillOrigin < 0 || FillOrigin >= origins)
            throw new ArgumentException($"fill origin {FillOrigin} does not exist for {FillMethod} fill (0 to {origins - 1})");
    }
}
