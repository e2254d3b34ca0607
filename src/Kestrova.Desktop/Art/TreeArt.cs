/*
 * Paints round tree canopies pixel by pixel and stamps them onto a canvas. Sprites builds the
 * textures once, taking the canopies from Canopy, and Draw then picks from that array by position,
 * so both must agree on its order: canopies first, the shadow in the last slot. Canopy seeds its
 * random numbers from the variant, so a variant's shape is repeatable.
 */
using System.Numerics;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>Round tree canopies seen from above: clumps of leaves lit from the upper left.</summary>
internal static class TreeArt
{
    private const int Size = 112;
    public const int ShadowIndex = 4;

    private static readonly (string Dark, string Light)[] Greens =
    [
        ("#2f6a2c", "#7fb84c"),
        ("#24573a", "#5fa35a"),
        ("#3f6e22", "#9cc04a"),
        ("#2d5e45", "#6fae7a"),
    ];

    /// <summary>Four canopy variants and, last, a soft shadow disc.</summary>
    public static Texture2D[] Sprites()
    {
        var result = new Texture2D[5];
        for (int i = 0; i < 4; i++) result[i] = Canopy(i).ToTexture();
        var sh = new Pixmap(64, 64);
        sh.Fill((u, v) =>
        {
            // Scaled so t is 0 at the centre, 1 at the middle of each side and about 1.41 in the
            // corners; the fade thus ends where the disc touches the picture's edge.
            float t = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;
            return new Vector4(0, 0, 0, 1 - Paint.Smooth(0.55f, 1f, t));
        });
        result[ShadowIndex] = sh.ToTexture();
        return result;
    }

    internal static Pixmap Canopy(int variant)
    {
        var pm = new Pixmap(Size, Size);
        // The order of the draws from rng matters: one added or moved changes every clump after
        // it.
        var rng = new Random(500 + variant * 17);
        var dark = Paint.V(Paint.Hex(Greens[variant % Greens.Length].Dark));
        var light = Paint.V(Paint.Hex(Greens[variant % Greens.Length].Light));
        // clumps: a ring of outer ones first, then inner, then the crown, so the top sits on top
        var blobs = new List<(Vector2 C, float R)>();
        int ring = 7 + rng.Next(3);
        for (int i = 0; i < ring; i++)
        {
            float a = i * MathF.Tau / ring + (float)rng.NextDouble() * 0.4f;
            float d = 0.27f + (float)rng.NextDouble() * 0.04f;
            blobs.Add((new Vector2(0.5f + MathF.Cos(a) * d, 0.5f + MathF.Sin(a) * d), 0.16f + (float)rng.NextDouble() * 0.04f));
        }
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.Tau / 4 + (float)rng.NextDouble();
            blobs.Add((new Vector2(0.5f + MathF.Cos(a) * 0.13f, 0.5f + MathF.Sin(a) * 0.13f), 0.17f + (float)rng.NextDouble() * 0.03f));
        }
        blobs.Add((new Vector2(0.47f, 0.47f), 0.2f));
        // Picture y grows downwards, so negative x and y point to the upper left, and z points at
        // the viewer.
        var lightDir = Vector3.Normalize(new Vector3(-0.55f, -0.65f, 0.75f));
        float px = 1f / Size;
        foreach (var (c, r) in blobs)
        {
            // An outer clump can reach almost 0.31 + 0.20 = 0.51 from the centre, past the
            // picture's 0.5, hence the clamping.
            int x0 = Math.Max(0, (int)((c.X - r) * Size) - 1), x1 = Math.Min(Size - 1, (int)((c.X + r) * Size) + 1);
            int y0 = Math.Max(0, (int)((c.Y - r) * Size) - 1), y1 = Math.Min(Size - 1, (int)((c.Y + r) * Size) + 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                    float dx = (u - c.X) / r, dy = (v - c.Y) / r;
                    float dist = MathF.Sqrt(dx * dx + dy * dy);
                    // leafy edge: the radius wobbles a little
                    float wobble = 1 - 0.07f * Paint.ValueNoise(u * 40, v * 40, variant * 7 + 3);
                    // Back from clump radii to picture units, negative inside; divided by px it
                    // counts pixels, so cover is 0.5 on the edge and 1 half a pixel inside.
                    float sdf = (dist - wobble) * r;
                    float cover = Math.Clamp(0.5f - sdf / px, 0, 1);
                    if (cover <= 0) continue;
                    // Height of a unit dome; the inner Min keeps the root real for pixels just
                    // beyond the radius.
                    float nz = MathF.Sqrt(MathF.Max(0, 1 - MathF.Min(1, dist * dist)));
                    var n = Vector3.Normalize(new Vector3(dx * 0.8f, dy * 0.8f, nz + 0.2f));
                    float lit = Math.Clamp(Vector3.Dot(n, lightDir), 0, 1);
                    // the whole crown is darker towards the lower right
                    float global = Math.Clamp(0.6f - ((u - 0.5f) + (v - 0.5f)) * 0.9f, 0, 1);
                    float leaves = Paint.Fbm(u * 22, v * 22, variant * 31 + 5, 2);
                    float t = Math.Clamp(lit * 0.62f + global * 0.3f + (leaves - 0.5f) * 0.35f, 0, 1);
                    var col = Vector4.Lerp(dark, light, t);
                    // a shaded seam where one clump overlaps the one below it
                    float seam = Paint.Smooth(-2.5f * px, 0, sdf);
                    col = Vector4.Lerp(col, dark * 0.8f, seam * 0.6f);
                    // The blend towards dark * 0.8 scales alpha too, so it is reset; cover alone
                    // carries the transparency.
                    col.W = 1;
                    pm.Blend(x, y, col, cover);
                }
        }
        return pm;
    }

    /// <summary>
    /// The shadow goes down first, shifted to the lower right, away from the light. A radius of 50
    /// draws a sprite 112 wide.
    /// </summary>
    public static void Draw(Canvas cv, Texture2D[] sprites, CityArt.TreeSpot t, bool withShadow = false)
    {
        float d = t.Radius * 2 * 1.12f;
        if (withShadow)
            cv.Texture(sprites[ShadowIndex], t.Pos.X - d / 2 + t.Radius * 0.35f, t.Pos.Y - d / 2 + t.Radius * 0.45f, d, d, Paint.Alpha(Color.White, 0.45f));
        // rotating a canopy would turn its lighting; only mirror-free small turns are allowed
        float rot = (t.Rotation % 30) - 15;
        // A rotation of 100 turns the canopy by 100 % 30 - 15 = -5.
        cv.Texture(sprites[t.Variant % 4], t.Pos.X - d / 2, t.Pos.Y - d / 2, d, d, Color.White, rot);
    }
}
