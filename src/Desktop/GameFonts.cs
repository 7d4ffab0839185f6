using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ZooRanger.Desktop;

/// <summary>
/// The fonts the window writes with: a TrueType font of the system found when the window opens
/// (the game ships none), else raylib's small built-in font. Loaded large and filtered, so text
/// stays smooth at HUD sizes.
/// </summary>
public static class GameFonts
{
    const int AtlasSize = 48;

    /// <summary>Where common systems keep a plain sans-serif font, best first.</summary>
    static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    };

    static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    /// <summary>Printable ASCII and Latin-1, plus the few signs the game's texts use.</summary>
    static readonly int[] Codepoints = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x20AC /* € */, 0x2026 /* … */, 0x2022 /* • */, 0x2212 /* − */, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713 /* ✓ */ });
        return cps.ToArray();
    }

    /// <summary>For titles, numbers and the HUD.</summary>
    public static Font Bold { get; private set; }
    /// <summary>For body text and the diagnostic line.</summary>
    public static Font Regular { get; private set; }
    /// <summary>False when no system font was found and both are raylib's built-in font.</summary>
    public static bool FromSystem { get; private set; }
    public static bool IsLoaded { get; private set; }

    /// <summary>Spacing between letters that suits <paramref name="size"/> for these fonts.</summary>
    public static float Spacing(float size) => FromSystem ? 0f : size / 10f;

    /// <summary>After the window opens (fonts live on the GPU).</summary>
    internal static void Load()
    {
        if (IsLoaded) return;
        var bold = TryLoad(BoldCandidates);
        var regular = TryLoad(RegularCandidates);
        FromSystem = bold != null || regular != null;
        Bold = bold ?? regular ?? GetFontDefault();
        Regular = regular ?? bold ?? GetFontDefault();
        IsLoaded = true;
    }

    static Font? TryLoad(string[] candidates)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var font = LoadFontEx(path, AtlasSize, Codepoints, Codepoints.Length);
            if (!IsFontValid(font) || font.GlyphCount == 0) continue;
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
        return null;
    }

    internal static void Unload()
    {
        if (!IsLoaded) return;
        var def = GetFontDefault();
        if (Bold.Texture.Id != def.Texture.Id) UnloadFont(Bold);
        if (Regular.Texture.Id != def.Texture.Id && Regular.Texture.Id != Bold.Texture.Id) UnloadFont(Regular);
        IsLoaded = false;
    }
}
