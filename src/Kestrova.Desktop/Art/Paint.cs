/*
 * Gives the painters colour arithmetic, repeatable noise and star shapes. Nothing here keeps
 * state: the noise comes from hashing lattice coordinates with a seed, so the same arguments give
 * the same picture again. Fbm adds up layers of ValueNoise, which blends the Hash01 values of a
 * cell's four corners. The star methods draw triangles between the points from StarPoints on the
 * caller's canvas.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>Colour and noise helpers shared by the painters.</summary>
internal static class Paint
{
    /// <summary>
    /// Reads the first six digits after an optional #: "#3b4150" gives 59, 65, 80. Further digits
    /// are ignored, alpha comes only from the argument, and text that can't be read gives a light
    /// grey instead of an exception.
    /// </summary>
    public static Color Hex(string hex, byte alpha = 255)
    {
        ReadOnlySpan<char> s = hex.AsSpan().Trim();
        if (s.StartsWith("#")) s = s[1..];
        if (s.Length >= 6 && uint.TryParse(s[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v, alpha);
        return new Color((byte)200, (byte)200, (byte)200, alpha);
    }

    /// <summary>
    /// Clamps each channel, so callers may pass results outside 0..255 without a byte wrapping
    /// round.
    /// </summary>
    public static Color Rgb(int r, int g, int b, int a = 255) =>
        new((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), (byte)Math.Clamp(a, 0, 255));

    /// <summary>Multiplies the colour (factor above 1 brightens, saturating at white).</summary>
    public static Color Shade(Color c, float f)
    {
        if (f <= 1) return Rgb((int)(c.R * f), (int)(c.G * f), (int)(c.B * f), c.A);
        // brighten towards white so light colours don't just clip into a flat blob
        float t = f - 1;
        // Moves each channel f - 1 of the way to white: at 1.5 a channel of 100 becomes 177, and
        // from 2 on it is 255.
        return Rgb((int)(c.R + (255 - c.R) * t), (int)(c.G + (255 - c.G) * t), (int)(c.B + (255 - c.B) * t), c.A);
    }

    /// <summary>
    /// t isn't limited to 0..1; beyond it the colours extrapolate until Rgb clamps them.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) => Rgb(
        (int)MathF.Round(a.R + (b.R - a.R) * t), (int)MathF.Round(a.G + (b.G - a.G) * t),
        (int)MathF.Round(a.B + (b.B - a.B) * t), (int)MathF.Round(a.A + (b.A - a.A) * t));

    /// <summary>
    /// Replaces the colour's own alpha instead of scaling it, unlike V below.
    /// </summary>
    public static Color Alpha(Color c, float a) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)MathF.Round(a * 255), 0, 255));

    /// <summary>Premultiplied copy, for <see cref="Canvas.UseAtopBlend"/>.</summary>
    public static Color Pre(Color c, float a) =>
        Rgb((int)(c.R * a), (int)(c.G * a), (int)(c.B * a), (int)MathF.Round(a * 255));

    public static float Luma(Color c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;

    public static Vector4 V(Color c, float alphaScale = 1f) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f * alphaScale);

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1, flat at both ends. The edges must differ, as their distance
    /// is the divisor; e0 above e1 gives a falling ramp.
    /// </summary>
    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            // Overflow is wanted here: the products wrap, and negative coordinates are cast to
            // large unsigned values.
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>
    /// Keeps 24 bits, which a float holds exactly, so both 0 and 1 can come out.
    /// </summary>
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777215f;

    /// <summary>Smooth value noise in 0..1; wraps with the given period (in lattice cells) when period &gt; 0.</summary>
    public static float ValueNoise(float x, float y, int seed, int period = 0)
    {
        // Floor, not a cast, keeps cells even below zero: -0.25 lies in cell -1 at fraction 0.75.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int x1 = x0 + 1, y1 = y0 + 1;
        if (period > 0)
        {
            // The second remainder handles negatives: with period 4, -1 becomes 3 and 4 becomes 0,
            // so opposite edges share corners.
            x0 = ((x0 % period) + period) % period; x1 = ((x1 % period) + period) % period;
            y0 = ((y0 % period) + period) % period; y1 = ((y1 % period) + period) % period;
        }
        float a = Hash01(x0, y0, seed), b = Hash01(x1, y0, seed), c = Hash01(x0, y1, seed), d = Hash01(x1, y1, seed);
        // Bilinear blend, multiplied out: with fx and fy both 1 only d remains.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>A few octaves of value noise, 0..1.</summary>
    public static float Fbm(float x, float y, int seed, int octaves, int period = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += ValueNoise(x, y, seed + i * 101, period) * amp;
            norm += amp;
            x *= 2; y *= 2;
            // The period doubles with the coordinates, so each octave still repeats over the same
            // distance.
            if (period > 0) period *= 2;
            amp *= 0.5f;
        }
        // Dividing by the summed weights (0.875 for three octaves) keeps the range; octaves must
        // be at least 1.
        return sum / norm;
    }

    /// <summary>Points of a five-pointed star, first point straight up.</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, float rotationDeg = 0)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Steps of 36 degrees, outer points at even indices and inner ones at odd.
            float a = (-90 + rotationDeg + i * 36) * MathF.PI / 180;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    /// <summary>Fills a star as ten triangles from its centre (it is not convex).</summary>
    public static void Star(Canvas cv, Vector2 c, float outer, float inner, Color col, float rotationDeg = 0)
    {
        var p = StarPoints(c, outer, inner, rotationDeg);
        for (int i = 0; i < 10; i++) cv.Triangle(c, p[i], p[(i + 1) % 10], col);
    }

    /// <summary>A bevelled star: each arm has a lit and a shaded facet.</summary>
    public static void FacetedStar(Canvas cv, Vector2 c, float outer, float inner, Color lit, Color shaded, float rotationDeg = 0)
    {
        var p = StarPoints(c, outer, inner, rotationDeg);
        for (int i = 0; i < 10; i++)
        {
            // facets facing the upper-left light are lit
            Vector2 mid = (p[i] + p[(i + 1) % 10]) / 2 - c;
            // The dot product of -1..1 is mapped to a 0..1 mix, so a facet at right angles to the
            // light gets an even blend.
            float lightDot = Vector2.Dot(Vector2.Normalize(mid), Vector2.Normalize(new Vector2(-0.6f, -0.8f)));
            Color col = Mix(shaded, lit, Math.Clamp(lightDot * 0.5f + 0.5f, 0, 1));
            cv.Triangle(c, p[i], p[(i + 1) % 10], col);
        }
    }
}
