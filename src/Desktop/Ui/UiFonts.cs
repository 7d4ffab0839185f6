using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ZooRanger.Desktop.Ui;

/// <summary>
/// The font of the user interface: a TrueType font of the system (DejaVu Sans Bold where it is
/// installed, else another common sans-serif), loaded once at a large size and drawn smoothly at
/// any size. The game ships no font: without one, raylib's built-in pixel font is used at whole
/// multiples of its 10-pixel design size, the only sizes at which it stays crisp.
/// Load after the window exists; unload before it closes.
/// </summary>
public sealed class UiFonts : IDisposable
{
    /// <summary>The size the TrueType glyphs are rasterised at; smaller text is scaled down from it.</summary>
    const int AtlasSize = 64;

    static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    static readonly string[] SearchFolders = { "/usr/share/fonts", "/usr/local/share/fonts" };

    Font font;
    bool loaded;

    /// <summary>The file the font came from, or null for the built-in pixel font.</summary>
    public string? Path { get; private set; }
    public bool IsTrueType => Path != null;
    public Font Font => font;

    /// <summary>Finds and loads the font; safe to call every frame, it works once.</summary>
    public void Load()
    {
        if (loaded) return;
        loaded = true;
        var codepoints = Codepoints();
        foreach (var path in FindFontFiles())
        {
            var f = LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (!IsFontValid(f) || f.GlyphCount == 0) continue;
            // Filters are GL state, not part of the batch: nothing is drawn yet at load, so no flush is needed.
            SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            font = f;
            Path = path;
            ShareWithShapes(f);
            return;
        }
        font = GetFontDefault();
    }

    /// <summary>The pixel size to draw a label of <paramref name="size"/> pixels at.</summary>
    public float DrawSize(float size)
    {
        if (IsTrueType) return MathF.Max(1f, size);
        return MathF.Max(10f, MathF.Round(size / 10f) * 10f);
    }

    /// <summary>Extra pixels between letters at a draw size.</summary>
    public float Spacing(float drawSize) => IsTrueType ? 0f : drawSize / 10f;

    /// <summary>
    /// Draws raylib's shapes (the interface's panels, discs and bars) with a white pixel of the
    /// font's own picture, where raylib leaves a few in the corner of every atlas it makes: panels
    /// and letters then share one texture and go to the driver in one draw, instead of a draw at
    /// every change from a shape to a label. raylib does the same for its built-in font; an atlas
    /// without the white corner keeps the shapes as they were.
    /// </summary>
    static void ShareWithShapes(Font f)
    {
        var image = LoadImageFromTexture(f.Texture);
        int x = image.Width - 2, y = image.Height - 2;
        bool white = image.Width >= 3 && image.Height >= 3;
        for (int dy = -1; dy <= 1 && white; dy++)
            for (int dx = -1; dx <= 1 && white; dx++)
            {
                var c = GetImageColor(image, x + dx, y + dy);
                white = c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;
            }
        UnloadImage(image);
        // The middle pixel of the white corner: filtered, it reads its white neighbours only.
        if (white) SetShapesTexture(f.Texture, new Rectangle(x, y, 1, 1));
    }

    public void Dispose()
    {
        // raylib's own white pixel again, before the picture it pointed into goes.
        if (IsTrueType) SetShapesTexture(default, default);
        if (IsTrueType) UnloadFont(font);
        font = default;
        Path = null;
        loaded = false;
    }

    static IEnumerable<string> FindFontFiles()
    {
        foreach (var c in Candidates)
            if (File.Exists(c)) yield return c;
        // Distributions put fonts in many places: look for a DejaVu or any bold sans under the usual roots.
        foreach (var root in SearchFolders)
        {
            if (!Directory.Exists(root)) continue;
            string[] found;
            try { found = Directory.GetFiles(root, "*.ttf", SearchOption.AllDirectories); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            Array.Sort(found, StringComparer.Ordinal);
            foreach (var f in found)
                if (System.IO.Path.GetFileName(f).StartsWith("DejaVuSans", StringComparison.Ordinal)) yield return f;
            foreach (var f in found)
                if (System.IO.Path.GetFileName(f).Contains("Sans", StringComparison.OrdinalIgnoreCase)
                    && System.IO.Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase)) yield return f;
        }
    }

    /// <summary>Printable ASCII, Latin-1 (names with accents) and the few signs a shop and a HUD use.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>(240);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "€×–—‘’“”…•→←↑↓") list.Add(c);
        return list.ToArray();
    }
}
