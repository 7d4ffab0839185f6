/*
 * Instantiates the six shipped animal templates, reads each KindStyle, and requires the colours to
 * lie far enough apart and the signs to differ. A colour passes through ColourVision in a fixed
 * order: Simulate changes it to what the given vision sees, Lab converts the result, and Ciede2000
 * measures two such results. Further tests hold the distance to known values and the simulation to
 * a red and a green, so a wrong sum can be told from a poor palette. ColourVision keeps no state
 * beyond its constant matrices.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Game.Animals;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Animals;

/// <summary>
/// The kinds' colours stay apart for eyes that see colours differently: each colour as a person
/// with protanopia, deuteranopia or tritanopia sees it (Machado, Oliveira and Fernandes 2009,
/// severity 1, in linear sRGB), every pair compared by CIEDE2000; the signs tell the kinds apart
/// where colour would not. tools/palette.py prints the same figures for the README.
/// </summary>
public sealed class KindPaletteTests
{
    /// <summary>The least CIEDE2000 distance two kinds may have under any of the visions; the shipped palette has 16.6.</summary>
    const double MinimumDistance = 15;

    /// <summary>
    /// Each name is joined to "Animal_" to find its template, so it must match the library's
    /// spelling. A kind missing from this list is not checked.
    /// </summary>
    static readonly string[] Kinds = { "Sheep", "Pig", "Giraffe", "Elephant", "Unicorn", "Horse" };

    /// <summary>
    /// Apart from "normal", which Simulate returns early for, each string must be a key of the
    /// matrix table. xUnit needs the member to be public and static.
    /// </summary>
    public static readonly TheoryData<string> Visions = new() { "normal", "protanopia", "deuteranopia", "tritanopia" };

    /// <summary>
    /// The styles returned are live components of the given world, so the caller keeps that world
    /// open while reading them. A template without a KindStyle throws with the kind's name, which
    /// says more than a null reference later on.
    /// </summary>
    static List<(string Name, KindStyle Style)> ShippedStyles(World world)
    {
        // Touching the type makes sure that the assembly holding KindStyle is loaded before the
        // templates are instantiated.
        _ = typeof(KindStyle).Assembly;
        var library = GameAssets.Library();
        world.Scenes.Source = library;
        var styles = new List<(string, KindStyle)>();
        foreach (var kind in Kinds)
        {
            var animal = world.Instantiate(library.GetTemplate(world, "Animal_" + kind), Vec3.Zero, Quat.Identity);
            styles.Add((kind, animal.GetComponent<KindStyle>() ?? throw new InvalidOperationException(kind + " has no KindStyle")));
        }
        return styles;
    }

    [Theory]
    [MemberData(nameof(Visions))]
    public void Every_two_kinds_stay_apart_under_each_vision(string vision)
    {
        using var world = new World();
        var styles = ShippedStyles(world);
        var labs = styles.Select(s => ColourVision.Lab(ColourVision.Simulate(s.Style.Color, vision))).ToArray();
        // Starting j at i + 1 takes each pair once and never a colour with itself: six kinds give
        // 15 pairs for each vision.
        for (int i = 0; i < labs.Length; i++)
            for (int j = i + 1; j < labs.Length; j++)
            {
                double d = ColourVision.Ciede2000(labs[i], labs[j]);
                Assert.True(d >= MinimumDistance, $"{vision}: {styles[i].Name} and {styles[j].Name} are {d:F1} apart (at least {MinimumDistance})");
            }
    }

    [Fact]
    public void Every_kind_has_a_sign_of_its_own()
    {
        using var world = new World();
        var signs = ShippedStyles(world).Select(s => s.Style.Sign).ToList();
        Assert.Equal(signs.Count, signs.Distinct().Count());
    }

    /// <summary>Published CIEDE2000 test pairs (Sharma, Wu and Dalal 2005): the distance is the one they give.</summary>
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, -1.3802, -84.2814, 50, 0, -82.7485, 1.0000)]
    [InlineData(50, 2.5, 0, 50, 0, -2.5, 4.3065)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.694, 23.0331, 14.973, -42.5619, 2.0373)]
    public void The_distance_is_CIEDE2000(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
        => Assert.Equal(expected, ColourVision.Ciede2000((l1, a1, b1), (l2, a2, b2)), 3);

    /// <summary>A colour and its own simulation under no deficiency are the same; pure red and green, far apart to most eyes, come close without red cones.</summary>
    [Fact]
    public void The_simulation_brings_red_and_green_together_for_protanopia()
    {
        var red = new Color(0.8f, 0.1f, 0.1f);
        var green = new Color(0.35f, 0.45f, 0.1f);
        double normal = ColourVision.Ciede2000(ColourVision.Lab(red), ColourVision.Lab(green));
        double protan = ColourVision.Ciede2000(ColourVision.Lab(ColourVision.Simulate(red, "protanopia")), ColourVision.Lab(ColourVision.Simulate(green, "protanopia")));
        Assert.True(normal > 30, $"normal {normal}");
        // The bound is relative to the normal distance, so it tests that the pair draws together
        // and not just that one figure is small.
        Assert.True(protan < normal / 3, $"protanopia {protan} against {normal}");
    }
}

/// <summary>Colour-vision sums: the Machado 2009 simulations and the CIEDE2000 distance, in CIELAB under D65.</summary>
static class ColourVision
{
    /// <summary>
    /// Rows give the red, green and blue that come out, columns the linear red, green and blue that
    /// go in. Each row adds up to 1 within rounding, as in 0.152286 + 1.052583 - 0.204868, so greys
    /// stay grey.
    /// </summary>
    static readonly Dictionary<string, double[,]> Machado = new()
    {
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>
    /// The matrices and the Lab conversion add up light, which is only right on linear values. Very
    /// dark values take the straight part of the curve; 0.5 comes out as about 0.214.
    /// </summary>
    static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    static double ToSrgb(double c)
    {
        // A matrix can push a channel out of range: pure red under tritanopia gives 1.255528 for
        // red and is cut to 1, pure blue under protanopia gives -0.204868 and is cut to 0.
        c = Math.Clamp(c, 0, 1);
        return c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
    }

    public static Color Simulate(Color c, string vision)
    {
        // Returning the colour untouched spares it the rounding of a trip through linear values
        // and back. Any other name missing from the table throws at the lookup below.
        if (vision == "normal") return c;
        var m = Machado[vision];
        double[] lin = { ToLinear(c.R), ToLinear(c.G), ToLinear(c.B) };
        double Row(int r) => ToSrgb(m[r, 0] * lin[0] + m[r, 1] * lin[1] + m[r, 2] * lin[2]);
        return new Color((float)Row(0), (float)Row(1), (float)Row(2));
    }

    public static (double L, double A, double B) Lab(Color c)
    {
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        // Dividing x and z by the white point makes white come out as x = y = z = 1, hence L = 100
        // and A = B = 0. The y weights already add up to 1.
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        // Cube root above about 0.008856, a straight line below it. The two meet at 6/29, so there
        // is no jump, and black gives 16/116, which makes L exactly 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    static double Rad(double d) => d * Math.PI / 180;

    /// <summary>
    /// Works in stages: stretch the a axis, take chroma and hue, form the three differences, then
    /// divide each by a weight taken from the pair's mean values. Angles are kept in degrees and go
    /// through Rad only for the sines and cosines.
    /// </summary>
    public static double Ciede2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cm = (c1 + c2) / 2;
        // Near grey g approaches 0.5 and for strong colours it approaches 0. For the pair (2.5, 0)
        // and (0, -2.5) the mean chroma is 2.5, so a = 2.5 is stretched to about 3.75.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cm, 7) / (Math.Pow(cm, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        // Atan2 gives -180 to 180; adding 360 and taking the remainder brings that into 0 to 360.
        // A colour without chroma has no hue and takes 0, which the mean hue below relies on.
        double h1 = c1p == 0 ? 0 : (Math.Atan2(p.B, a1) * 180 / Math.PI + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Math.Atan2(q.B, a2) * 180 / Math.PI + 360) % 360;
        double dl = q.L - p.L, dc = c2p - c1p;
        // Takes the shorter way round the circle: from 350 to 10 the plain difference is -340,
        // which becomes 20. If either colour has no chroma, there is no hue difference.
        double dh = c1p * c2p == 0 ? 0 : Math.Abs(h2 - h1) <= 180 ? h2 - h1 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 + 360;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lm = (p.L + q.L) / 2, cpm = (c1p + c2p) / 2;
        // The mean must also lie on the shorter arc: 350 and 10 give 0, not 180, and 300 and 20
        // give 340. With one grey the sum is simply the other colour's hue, since the grey's is 0.
        double hm = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hm - 30)) + 0.24 * Math.Cos(Rad(2 * hm)) + 0.32 * Math.Cos(Rad(3 * hm + 6)) - 0.20 * Math.Cos(Rad(4 * hm - 63));
        // A bell around hue 275, in the blues: 30 there, and about 11 at 250 or 300. It governs
        // rt, which ties the chroma and hue differences together in that region and fades out
        // elsewhere.
        double dTheta = 30 * Math.Exp(-Math.Pow((hm - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cpm, 7) / (Math.Pow(cpm, 7) + Math.Pow(25, 7)));
        // Lightness differences count in full around L = 50 and less toward black and white: at a
        // mean of 100 the divisor is about 1.75.
        double sl = 1 + 0.015 * Math.Pow(lm - 50, 2) / Math.Sqrt(20 + Math.Pow(lm - 50, 2));
        double sc = 1 + 0.045 * cpm, sh = 1 + 0.015 * cpm * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dl / sl, 2) + Math.Pow(dc / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dc / sc) * (dH / sh));
    }
}
