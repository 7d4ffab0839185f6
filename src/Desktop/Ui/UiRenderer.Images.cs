using System.Numerics;
using Raylib_cs;
using ZooRanger.Engine.UI;
using static Raylib_cs.Raylib;
using EngineColor = ZooRanger.Engine.Core.Color;
using RayColor = Raylib_cs.Color;
using UiImage = ZooRanger.Engine.UI.Image;

namespace ZooRanger.Desktop.Ui;

public static partial class UiRenderer
{
    static readonly EngineColor CoinRim = new(0.78f, 0.52f, 0.08f);
    static readonly EngineColor CoinFace = new(1.00f, 0.80f, 0.22f);
    static readonly EngineColor CoinGroove = new(0.88f, 0.64f, 0.14f);

    static void DrawImage(UiImage image, in ElementFrame f, EngineColor color)
    {
        var method = image.FillMethod;
        float fill = method == FillMethod.None ? 1f : image.ClampedFill;
        if (fill <= 0f) return;
        var L = f.Local;
        FilledPart(method, image.FillOrigin, fill, L, out float x0, out float y0, out float x1, out float y1);
        bool radial = method == FillMethod.Radial360 && fill < 1f;
        var c = ToRay(color);

        if (!string.IsNullOrEmpty(image.Picture) && pictures.TryGet(image.Picture, out var tex))
        {
            if (radial) DrawRadialRect(f, fill, image.FillOrigin, image.FillClockwise, c, tex.Id);
            else DrawPicture(f, tex, x0, y0, x1, y1, c);
            return;
        }

        switch (image.Icon)
        {
            case "circle":
            case "coin":
            case "ring":
                DrawRound(image, f, fill, radial, color, x0, y0, x1, y1);
                break;
            case "arrow":
            {
                bool clip = IsBar(method, fill);
                if (clip) BeginClip(f, x0, y0, x1, y1);
                DrawArrow(f, c);
                if (clip) PopClip();
                break;
            }
            case "star":
            {
                bool clip = IsBar(method, fill);
                if (clip) BeginClip(f, x0, y0, x1, y1);
                DrawStar(f, c);
                if (clip) PopClip();
                break;
            }
            case "rounded":
            {
                if (radial) { DrawRadialRect(f, fill, image.FillOrigin, image.FillClockwise, c, 0); break; }
                bool clip = IsBar(method, fill);
                if (clip) BeginClip(f, x0, y0, x1, y1);
                DrawRounded(f, image.Roundness, c);
                if (clip) PopClip();
                break;
            }
            default:
                if (radial) DrawRadialRect(f, fill, image.FillOrigin, image.FillClockwise, c, 0);
                else DrawQuad(f, x0, y0, x1, y1, c);
                break;
        }
    }

    /// <summary>The part of the rectangle a bar fill shows (the whole rectangle for other fills).</summary>
    static void FilledPart(FillMethod method, int origin, float fill, UiRect L, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = L.X; y0 = L.Y; x1 = L.X1; y1 = L.Y1;
        if (method == FillMethod.Horizontal)
        {
            if (origin == 1) x0 = L.X1 - L.W * fill; else x1 = L.X + L.W * fill;
        }
        else if (method == FillMethod.Vertical)
        {
            if (origin == 1) y0 = L.Y1 - L.H * fill; else y1 = L.Y + L.H * fill;
        }
    }

    static void DrawQuad(in ElementFrame f, float x0, float y0, float x1, float y1, RayColor c)
    {
        if (!f.IsTurned)
        {
            DrawRectangleRec(f.ScreenRect(x0, y0, x1, y1), c);
            return;
        }
        f.ProArgs(x0, y0, x1, y1, out var dest, out var origin);
        DrawRectanglePro(dest, origin, f.RayRotation, c);
    }

    static void DrawPicture(in ElementFrame f, Texture2D tex, float x0, float y0, float x1, float y1, RayColor c)
    {
        var L = f.Local;
        // The texture's rows run from the top: a bar's share of the picture is cut from the same side as the bar.
        float u0 = (x0 - L.X) / L.W, u1 = (x1 - L.X) / L.W;
        float v0 = 1f - (y1 - L.Y) / L.H, v1 = 1f - (y0 - L.Y) / L.H;
        var source = new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height);
        f.ProArgs(x0, y0, x1, y1, out var dest, out var origin);
        DrawTexturePro(tex, source, dest, origin, f.RayRotation, c);
    }

    static void DrawRounded(in ElementFrame f, float roundness, RayColor c)
    {
        var L = f.Local;
        // raylib cannot turn a rounded rectangle; it is drawn upright about its turned centre.
        var centre = f.ToScreen(L.CX, L.CY);
        float w = L.W * f.Scale.X, h = L.H * f.Scale.Y;
        var r = new Rectangle(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h);
        DrawRectangleRounded(r, Math.Clamp(roundness, 0f, 1f), 8, c);
    }

    static void DrawArrow(in ElementFrame f, RayColor c)
    {
        // Pointing up in its own rectangle: a head over the top half, a shaft below it.
        Triangle(At(f, 0.5f, 1f), At(f, 0f, 0.52f), At(f, 1f, 0.52f), c);
        var a = At(f, 0.33f, 0f); var b = At(f, 0.67f, 0f); var d = At(f, 0.67f, 0.54f); var e = At(f, 0.33f, 0.54f);
        Triangle(a, b, d, c);
        Triangle(a, d, e, c);
    }

    /// <summary>Inner corners' distance from the centre, as a share of the tips': a full, friendly star.</summary>
    const float StarWaist = 0.48f;

    /// <summary>A five-pointed star with a tip straight up, inscribed in the rectangle's shorter side and turned with it.</summary>
    static void DrawStar(in ElementFrame f, RayColor c)
    {
        var L = f.Local;
        float outer = 0.5f * MathF.Min(L.W, L.H);
        // The star's own box is a little lower than tall: centre it on that box, not on the tips' circle.
        float cy = L.CY - outer * 0.095f;
        var centre = f.ToScreen(L.CX, cy);
        var previous = StarCorner(f, L.CX, cy, outer, 0);
        for (int k = 1; k <= 10; k++)
        {
            var next = StarCorner(f, L.CX, cy, outer, k % 10);
            Triangle(centre, previous, next, c);
            previous = next;
        }
    }

    /// <summary>Corner <paramref name="k"/> of the star, counting from its top tip: even corners are tips, odd ones the waist.</summary>
    static Vector2 StarCorner(in ElementFrame f, float cx, float cy, float outer, int k)
    {
        float angle = MathF.PI / 2f - k * (MathF.PI / 5f);
        float r = (k & 1) == 0 ? outer : outer * StarWaist;
        return f.ToScreen(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
    }

    /// <summary>A point given as fractions of the element's rectangle (0, 0 its lower-left corner), on the screen.</summary>
    static Vector2 At(in ElementFrame f, float u, float v)
    {
        var L = f.Local;
        return f.ToScreen(L.X + u * L.W, L.Y + v * L.H);
    }

    /// <summary>Discs, rings and coins: inscribed in the rectangle's shorter side.</summary>
    static void DrawRound(UiImage image, in ElementFrame f, float fill, bool radial, EngineColor color,
        float x0, float y0, float x1, float y1)
    {
        var L = f.Local;
        var centre = f.ToScreen(L.CX, L.CY);
        float radius = 0.5f * MathF.Min(L.W * f.Scale.X, L.H * f.Scale.Y);
        float a0 = 0f, a1 = 360f;
        if (radial) RadialAngles(f, image.FillOrigin, image.FillClockwise, fill, out a0, out a1);

        bool clip = IsBar(image.FillMethod, fill);
        if (clip) BeginClip(f, x0, y0, x1, y1);
        switch (image.Icon)
        {
            case "ring":
                float inner = radius * (1f - Math.Clamp(image.Thickness, 0.01f, 1f));
                DrawRing(centre, inner, radius, a0, a1, 0, ToRay(color));
                break;
            case "coin" when !radial && !clip && CoinPicture() is { Id: not 0 } coin:
            {
                // A whole coin is one quad of its picture, tinted as the drawn coin's colours are.
                Uses(coin.Id);
                var source = new Rectangle(0, 0, coin.Width, coin.Height);
                DrawTexturePro(coin, source, new Rectangle(centre.X, centre.Y, 2f * radius, 2f * radius), new Vector2(radius, radius), f.RayRotation, ToRay(color));
                break;
            }
            case "coin":
                Disc(centre, radius, a0, a1, ToRay(CoinRim * color));
                Disc(centre, radius * 0.84f, a0, a1, ToRay(CoinFace * color));
                DrawRing(centre, radius * 0.60f, radius * 0.68f, a0, a1, 0, ToRay(CoinGroove * color));
                if (!radial)
                {
                    // The stamp in the middle: an upright bar, turned with the coin.
                    float r = 0.5f * MathF.Min(L.W, L.H);
                    DrawQuadLocal(f, L.CX - r * 0.09f, L.CY - r * 0.36f, L.CX + r * 0.09f, L.CY + r * 0.36f, ToRay(CoinRim * color));
                }
                break;
            default:
                Disc(centre, radius, a0, a1, ToRay(color));
                break;
        }
        if (clip) PopClip();
    }

    /// <summary>The coin's picture, this many pixels across: larger than any coin on the screen.</summary>
    const int CoinPictureSize = 128;
    static RenderTexture2D coinPicture;
    static bool coinPictureMade;

    /// <summary>
    /// The coin drawn once into a picture of its own, the first time one is shown: the interface shows
    /// several at once (the wallet, each price, the coins flying to the wallet), and drawn shape by
    /// shape each is some 130 triangles that software GL sets up one by one, against two for the
    /// picture. Its mipmaps keep a small coin's edge smooth. Pies and clipped coins are still drawn
    /// shape by shape.
    /// </summary>
    static Texture2D CoinPicture()
    {
        if (coinPictureMade) return coinPicture.Texture;
        // Drawn into outside any clip (a scroll window's would cut the picture too); until then, shape by shape.
        if (clipCount > 0) return default;
        coinPictureMade = true;
        coinPicture = LoadRenderTexture(CoinPictureSize, CoinPictureSize);
        if (!IsRenderTextureValid(coinPicture)) return default;
        float r = CoinPictureSize * 0.5f;
        var c = new Vector2(r, r);
        BeginTextureMode(coinPicture);
        // Transparent in the rim's colour, so that the smoothed edge fades to the rim, not to black.
        ClearBackground(ToRay(CoinRim.WithAlpha(0f)));
        DrawCircleSector(c, r, 0f, 360f, 96, ToRay(CoinRim));
        DrawCircleSector(c, r * 0.84f, 0f, 360f, 96, ToRay(CoinFace));
        DrawRing(c, r * 0.60f, r * 0.68f, 0f, 360f, 96, ToRay(CoinGroove));
        // The stamp: an upright bar (the picture is symmetric, so raylib's upside-down targets do not matter).
        DrawRectangleRec(new Rectangle(r - r * 0.09f, r - r * 0.36f, r * 0.18f, r * 0.72f), ToRay(CoinRim));
        EndTextureMode();
        var texture = coinPicture.Texture;
        GenTextureMipmaps(ref texture);
        coinPicture.Texture = texture;
        SetTextureFilter(coinPicture.Texture, TextureFilter.Trilinear);
        return coinPicture.Texture;
    }

    static void UnloadCoinPicture()
    {
        if (coinPictureMade && coinPicture.Id != 0) UnloadRenderTexture(coinPicture);
        coinPicture = default;
        coinPictureMade = false;
    }

    static void Disc(Vector2 centre, float radius, float a0, float a1, RayColor c)
    {
        if (a1 - a0 >= 360f) DrawCircleV(centre, radius, c);
        else DrawCircleSector(centre, radius, a0, a1, 0, c);
    }

    /// <summary>A pie's angles in raylib's sense (degrees, 0 to the right, growing clockwise on its y-down screen), low to high.</summary>
    static void RadialAngles(in ElementFrame f, int origin, bool clockwise, float fill, out float a0, out float a1)
    {
        float start = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };   // bottom, right, top, left, counter-clockwise from the right
        float ray = -(start + f.Turn);
        float sweep = 360f * fill;
        if (clockwise) { a0 = ray; a1 = ray + sweep; }
        else { a0 = ray - sweep; a1 = ray; }
    }

    /// <summary>
    /// A pie cut out of the rectangle: a fan from the centre whose rim runs along the rectangle's
    /// edges, with a point at every corner it passes, so every edge of it is exact. Drawn with the
    /// picture when <paramref name="textureId"/> is not 0.
    /// </summary>
    static void DrawRadialRect(in ElementFrame f, float fill, int origin, bool clockwise, RayColor c, uint textureId)
    {
        var L = f.Local;
        float cx = L.CX, cy = L.CY, hw = L.W * 0.5f, hh = L.H * 0.5f;
        float start = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f } * (MathF.PI / 180f);
        float dir = clockwise ? -1f : 1f;
        float sweep = MathF.Tau * fill;

        Span<float> stops = stackalloc float[6];
        int n = 0;
        stops[n++] = 0f;
        float ca = MathF.Atan2(hh, hw);
        Span<float> corners = stackalloc float[] { ca, MathF.PI - ca, MathF.PI + ca, MathF.Tau - ca };
        for (int i = 0; i < 4; i++)
        {
            float s = (corners[i] - start) * dir;
            s %= MathF.Tau;
            if (s < 0) s += MathF.Tau;
            if (s > 1e-5f && s < sweep - 1e-5f)
            {
                int j = n++;
                while (j > 1 && stops[j - 1] > s) { stops[j] = stops[j - 1]; j--; }
                stops[j] = s;
            }
        }
        stops[n++] = sweep;

        // raylib textures only quads (a change of mode drops the texture), so each slice is a quad
        // whose last corner repeats the third.
        // Without a picture, the shapes' white pixel: a pie is a shape like the others, in their draw.
        bool plain = textureId == 0;
        uint tex = plain ? shapesTexture : textureId;
        Rlgl.CheckRenderBatchLimit(4 * (n - 1));
        Rlgl.SetTexture(tex);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var centre = f.ToScreen(cx, cy);
        for (int i = 0; i + 1 < n; i++)
        {
            var p = RimPoint(start + dir * stops[i], cx, cy, hw, hh, out float pu, out float pv);
            var q = RimPoint(start + dir * stops[i + 1], cx, cy, hw, hh, out float qu, out float qv);
            var sp = f.ToScreen(p.X, p.Y);
            var sq = f.ToScreen(q.X, q.Y);
            // raylib keeps faces that run counter-clockwise on its y-down screen.
            if (Cross(centre, sp, sq) > 0) { (sp, sq) = (sq, sp); (pu, qu) = (qu, pu); (pv, qv) = (qv, pv); }
            if (plain) { pu = qu = shapesWhite.X; pv = qv = shapesWhite.Y; }
            float mu = plain ? shapesWhite.X : 0.5f, mv = plain ? shapesWhite.Y : 0.5f;
            Rlgl.TexCoord2f(mu, mv); Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.TexCoord2f(pu, pv); Rlgl.Vertex2f(sp.X, sp.Y);
            Rlgl.TexCoord2f(qu, qv); Rlgl.Vertex2f(sq.X, sq.Y);
            Rlgl.TexCoord2f(qu, qv); Rlgl.Vertex2f(sq.X, sq.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> (radians, counter-clockwise, y up) leaves the rectangle, and its texture coordinates.</summary>
    static Vector2 RimPoint(float angle, float cx, float cy, float hw, float hh, out float u, out float v)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        float x = dx * t, y = dy * t;
        u = 0.5f + (hw > 0 ? x / (2 * hw) : 0);
        v = 0.5f - (hh > 0 ? y / (2 * hh) : 0);     // texture rows run from the top
        return new Vector2(cx + x, cy + y);
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>A filled triangle in any order of its corners.</summary>
    static void Triangle(Vector2 a, Vector2 b, Vector2 c, RayColor color)
    {
        if (Cross(a, b, c) > 0) (b, c) = (c, b);
        DrawTriangle(a, b, c, color);
    }

    /// <summary>A local rectangle as two triangles, so it turns with the element.</summary>
    static void DrawQuadLocal(in ElementFrame f, float x0, float y0, float x1, float y1, RayColor c)
    {
        var a = f.ToScreen(x0, y0); var b = f.ToScreen(x1, y0);
        var d = f.ToScreen(x1, y1); var e = f.ToScreen(x0, y1);
        Triangle(a, b, d, c);
        Triangle(a, d, e, c);
    }

    static bool IsBar(FillMethod method, float fill) => method is FillMethod.Horizontal or FillMethod.Vertical && fill < 1f;

    /// <summary>Clips to a bar's share of an unturned element (scissors are upright; a turned one is clipped by its upright box).</summary>
    static void BeginClip(in ElementFrame f, float x0, float y0, float x1, float y1) => PushClip(f.ScreenRect(x0, y0, x1, y1));
}
