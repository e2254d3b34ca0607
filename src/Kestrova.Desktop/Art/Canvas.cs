using System.Numerics;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>
/// A supersampled render texture that is drawn in "units" with y pointing down (top row = 0).
/// Drawing uses separate colour/alpha blend factors, so the target ends up holding premultiplied
/// colour; the read-back averages each supersample block and un-premultiplies, which gives clean
/// anti-aliased edges and no dark fringes on half-transparent strokes.
/// Only one canvas may be open at a time: raylib cannot nest texture modes.
/// </summary>
internal sealed class Canvas : IDisposable
{
    private readonly RenderTexture2D target;
    private readonly float k;
    private bool open;
    private bool disposed;

    public int Width { get; }
    public int Height { get; }
    public int Supersample { get; }

    /// <summary>The unit coordinate that lands on the canvas's top-left corner.</summary>
    public Vector2 Origin { get; set; }

    public Canvas(int width, int height, int supersample = 4, float pixelsPerUnit = 1f)
    {
        Width = width;
        Height = height;
        Supersample = supersample;
        k = pixelsPerUnit * supersample;
        target = Raylib.LoadRenderTexture(width * supersample, height * supersample);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Blank);
        open = true;
        UseNormalBlend();
    }

    /// <summary>Canvas pixels per unit (including supersampling); useful for segment counts.</summary>
    public float Scale => k;

    private static void SetFactors(int srcRgb, int dstRgb, int srcA, int dstA)
    {
        Raylib.EndBlendMode();
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcA, dstA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Ordinary "over" compositing that keeps the target's alpha right.</summary>
    public void UseNormalBlend() => SetFactors(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA);

    /// <summary>Shapes drawn now cut holes (by their alpha) into what is already there.</summary>
    public void UseEraseBlend() => SetFactors(Rlgl.ZERO, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ZERO, Rlgl.ONE_MINUS_SRC_ALPHA);

    /// <summary>Colour is multiplied into the target; alpha is left alone (for grain and grime).</summary>
    public void UseMultiplyBlend() => SetFactors(Rlgl.DST_COLOR, Rlgl.ZERO, Rlgl.ZERO, Rlgl.ONE);

    /// <summary>Source-atop: paint only where the target is already covered, keeping its alpha.</summary>
    public void UseAtopBlend() => SetFactors(Rlgl.DST_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ZERO, Rlgl.ONE);

    public Vector2 P(float x, float y) => new((x - Origin.X) * k, (y - Origin.Y) * k);
    public Vector2 P(Vector2 p) => P(p.X, p.Y);
    public float S(float length) => length * k;

    private int Segs(float radiusUnits) => Math.Clamp((int)(S(radiusUnits) * 0.6f), 8, 96);

    // ---- primitives (all in units) ----

    public void Rect(float x, float y, float w, float h, Color c)
    {
        var p = P(x, y);
        Raylib.DrawRectangleRec(new Rectangle(p.X, p.Y, S(w), S(h)), c);
    }

    public void RoundRect(float x, float y, float w, float h, float r, Color c)
    {
        if (w <= 0 || h <= 0) return;
        float m = MathF.Min(w, h);
        r = MathF.Min(r, m / 2);
        if (r <= 0.0001f) { Rect(x, y, w, h, c); return; }
        var p = P(x, y);
        Raylib.DrawRectangleRounded(new Rectangle(p.X, p.Y, S(w), S(h)), 2 * r / m, Math.Clamp((int)(S(r) * 0.4f), 4, 24), c);
    }

    public void RoundRectLines(float x, float y, float w, float h, float r, float thick, Color c)
    {
        if (w <= 0 || h <= 0) return;
        float m = MathF.Min(w, h);
        r = MathF.Min(r, m / 2);
        var p = P(x, y);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(p.X, p.Y, S(w), S(h)), r <= 0 ? 0 : 2 * r / m,
            Math.Clamp((int)(S(r) * 0.4f), 4, 24), S(thick), c);
    }

    /// <summary>Corner colours: top-left, bottom-left, bottom-right, top-right.</summary>
    public void RectGradient(float x, float y, float w, float h, Color tl, Color bl, Color br, Color tr)
    {
        var p = P(x, y);
        Raylib.DrawRectangleGradientEx(new Rectangle(p.X, p.Y, S(w), S(h)), tl, bl, br, tr);
    }

    public void RectGradientV(float x, float y, float w, float h, Color top, Color bottom) =>
        RectGradient(x, y, w, h, top, bottom, bottom, top);

    public void RectGradientH(float x, float y, float w, float h, Color left, Color right) =>
        RectGradient(x, y, w, h, left, left, right, right);

    public void Circle(float x, float y, float r, Color c)
    {
        if (r <= 0) return;
        Raylib.DrawCircleSector(P(x, y), S(r), 0, 360, Segs(r), c);
    }

    public void Circle(Vector2 p, float r, Color c) => Circle(p.X, p.Y, r, c);

    /// <summary>Ring between two radii; angles in degrees, 0 = +x, 90 = down (screen y).</summary>
    public void Ring(float x, float y, float r0, float r1, float a0, float a1, Color c)
    {
        if (r1 <= r0) return;
        int segs = Math.Max(6, (int)(Segs(r1) * MathF.Abs(a1 - a0) / 360f) + 2);
        Raylib.DrawRing(P(x, y), S(r0), S(r1), a0, a1, segs, c);
    }

    public void Ring(float x, float y, float r0, float r1, Color c) => Ring(x, y, r0, r1, 0, 360, c);

    public void Ellipse(float x, float y, float rx, float ry, Color c, float rotationDeg = 0)
    {
        int n = Math.Clamp((int)(S(MathF.Max(rx, ry)) * 0.6f), 12, 96);
        var pts = new Vector2[n];
        float cr = MathF.Cos(rotationDeg * MathF.PI / 180), sr = MathF.Sin(rotationDeg * MathF.PI / 180);
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            float ex = MathF.Cos(t) * rx, ey = MathF.Sin(t) * ry;
            pts[i] = new Vector2(x + ex * cr - ey * sr, y + ex * sr + ey * cr);
        }
        Convex(pts, c);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        var pa = P(a); var pb = P(b); var pc = P(c);
        float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (cross > 0) (pb, pc) = (pc, pb);
        Raylib.DrawTriangle(pa, pb, pc, col);
    }

    /// <summary>A convex polygon in any winding order.</summary>
    public void Convex(ReadOnlySpan<Vector2> pts, Color col)
    {
        if (pts.Length < 3) return;
        var buf = new Vector2[pts.Length];
        float area = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            buf[i] = P(pts[i]);
        }
        for (int i = 0; i < buf.Length; i++)
        {
            var a = buf[i]; var b = buf[(i + 1) % buf.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area > 0) Array.Reverse(buf);
        Raylib.DrawTriangleFan(buf, buf.Length, col);
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col) => Convex([a, b, c, d], col);

    /// <summary>Any simple polygon (no self-crossings), filled by ear clipping.</summary>
    public void Polygon(ReadOnlySpan<Vector2> pts, Color col)
    {
        var idx = new List<int>(pts.Length);
        for (int i = 0; i < pts.Length; i++) idx.Add(i);
        float area = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        float sign = area >= 0 ? 1 : -1;
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                Vector2 a = pts[idx[(i + idx.Count - 1) % idx.Count]], b = pts[idx[i]], c = pts[idx[(i + 1) % idx.Count]];
                float cross = ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * sign;
                if (cross <= 0) continue;
                bool inside = false;
                foreach (int j in idx)
                {
                    var p = pts[j];
                    if (p == a || p == b || p == c) continue;
                    if (InTriangle(p, a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                Triangle(a, b, c, col);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) Triangle(pts[idx[0]], pts[idx[1]], pts[idx[2]], col);
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    public void Line(Vector2 a, Vector2 b, float thick, Color c) => Raylib.DrawLineEx(P(a), P(b), S(thick), c);

    public void Line(float x0, float y0, float x1, float y1, float thick, Color c) => Line(new(x0, y0), new(x1, y1), thick, c);

    /// <summary>A thick line with round ends (opaque colours only: the caps overlap the body).</summary>
    public void Capsule(Vector2 a, Vector2 b, float thick, Color c)
    {
        Line(a, b, thick, c);
        Circle(a, thick / 2, c);
        Circle(b, thick / 2, c);
    }

    /// <summary>A polyline with round joins and caps.</summary>
    public void Stroke(ReadOnlySpan<Vector2> pts, float thick, Color c)
    {
        for (int i = 0; i + 1 < pts.Length; i++) Line(pts[i], pts[i + 1], thick, c);
        foreach (var p in pts) Circle(p, thick / 2, c);
    }

    public void Bezier(Vector2 a, Vector2 control, Vector2 b, float thick, Color c)
    {
        const int n = 28;
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            pts[i] = u * u * a + 2 * u * t * control + t * t * b;
        }
        for (int i = 0; i < n; i++) Line(pts[i], pts[i + 1], thick, c);
        for (int i = 1; i < n; i++) Circle(pts[i], thick / 2, c);
        Circle(a, thick / 2, c);
        Circle(b, thick / 2, c);
    }

    public void Texture(Texture2D tex, float x, float y, float w, float h, Color tint, float rotationDeg = 0)
    {
        var p = P(x + w / 2, y + h / 2);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
            new Rectangle(p.X, p.Y, S(w), S(h)), new Vector2(S(w) / 2, S(h) / 2), rotationDeg, tint);
    }

    public void Text(Font font, string text, float x, float y, float size, float spacing, Color c) =>
        Raylib.DrawTextEx(font, text, P(x, y), S(size), S(spacing), c);

    public void Scissor(float x, float y, float w, float h)
    {
        var p = P(x, y);
        Raylib.BeginScissorMode((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Ceiling(S(w)), (int)MathF.Ceiling(S(h)));
    }

    public void EndScissor() => Raylib.EndScissorMode();

    /// <summary>Stops drawing for now (a frame is drawn in between); <see cref="Resume"/> goes on where it stopped.</summary>
    public void Suspend() => Close();

    /// <summary>Goes on drawing after <see cref="Suspend"/>, with ordinary blending.</summary>
    public void Resume()
    {
        if (open || disposed) return;
        Raylib.BeginTextureMode(target);
        open = true;
        UseNormalBlend();
    }

    // ---- finishing ----

    private void Close()
    {
        if (!open) return;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        open = false;
    }

    /// <summary>Ends drawing and brings the picture back to the CPU, right way up, at final size.</summary>
    public unsafe Pixmap ToPixmap()
    {
        Close();
        Image img = Raylib.LoadImageFromTexture(target.Texture);
        if (img.Format != PixelFormat.UncompressedR8G8B8A8)
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var pm = new Pixmap(Width, Height);
        nint pixels = (nint)img.Data;
        int ss = Supersample, sw = img.Width, sh = img.Height, width = Width;
        float inv = 1f / (ss * ss * 255f);
        float[] d = pm.Data;
        // Each row of the result averages its own block of rows: on every core at once.
        Parallel.For(0, Height, y =>
        {
            byte* src = (byte*)pixels;
            for (int x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < ss; j++)
                {
                    // the framebuffer's first row is the picture's bottom
                    int sy = sh - 1 - (y * ss + j);
                    byte* row = src + (long)sy * sw * 4 + x * ss * 4;
                    for (int i = 0; i < ss; i++)
                    {
                        r += row[0]; g += row[1]; b += row[2]; a += row[3];
                        row += 4;
                    }
                }
                int o = (y * width + x) * 4;
                d[o] = r * inv; d[o + 1] = g * inv; d[o + 2] = b * inv; d[o + 3] = a * inv;
            }
        });
        Raylib.UnloadImage(img);
        return pm;
    }

    public Texture2D ToTexture() => ToPixmap().ToTexture();

    /// <summary>
    /// Ends drawing and scales the picture down on the GPU into a texture of its own, right way up, with no read-back:
    /// for a picture that is opaque everywhere (the city), where premultiplied and straight colour agree. At a
    /// supersampling of 2 each pixel is the exact average of its 2×2 block (bilinear, sampled between them).
    /// </summary>
    public Texture2D ToOpaqueTexture()
    {
        if (Supersample is not (1 or 2)) throw new InvalidOperationException("only a canvas supersampled at most twice scales down exactly");
        Close();
        var final = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(final);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Drawn the way up raylib keeps render textures, so the copy ends the right way up as an ordinary texture.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, target.Texture.Height),
            new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        var tex = final.Texture;
        // The framebuffer goes; its picture stays, an ordinary texture from here on.
        Rlgl.UnloadFramebuffer(final.Id);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        if (disposed) return;
        Close();
        Raylib.UnloadRenderTexture(target);
        disposed = true;
    }
}
