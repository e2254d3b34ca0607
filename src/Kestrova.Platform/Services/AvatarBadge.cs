/*
 * Turns a name and a seed string into a square RGBA picture held in memory, with no state but a
 * constant glyph table. Draw first fills the whole square with the colour ColourOf derives from
 * the seed, shaping the disc through alpha alone, then stamps the letters InitialsOf picked over
 * it. The glyph table ties the two halves together: InitialsOf returns only characters that have a
 * glyph, so Draw looks them up without a check.
 */
namespace Kestrova.Platform.Services;

/// <summary>
/// The offline profile's picture: the name's initials in white on a disc whose colour comes from the
/// player id, so each profile keeps its own colour. Drawn here, pixel by pixel; no art ships for it.
/// </summary>
public static class AvatarBadge
{
    public const int DefaultSize = 64;

    /// <summary>
    /// Each glyph string holds 7 rows of 5 characters, read at gy * 5 + gx, so changing either size
    /// means redrawing the whole table.
    /// </summary>
    private const int GlyphWidth = 5;
    private const int GlyphHeight = 7;

    // 5 × 7 capitals and digits, row by row, '#' lit.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = ".###.#...##...#######...##...##...#",
        ['B'] = "####.#...##...#####.#...##...#####.",
        ['C'] = ".###.#...##....#....#....#...#.###.",
        ['D'] = "####.#...##...##...##...##...#####.",
        ['E'] = "######....#....####.#....#....#####",
        ['F'] = "######....#....####.#....#....#....",
        ['G'] = ".###.#...##....#.####...##...#.####",
        ['H'] = "#...##...##...#######...##...##...#",
        ['I'] = ".###...#....#....#....#....#...###.",
        ['J'] = "..###...#....#....#....##..#..##...",
        ['K'] = "#...##..#.#.#..##...#.#..#..#.#...#",
        ['L'] = "#....#....#....#....#....#....#####",
        ['M'] = "#...###.###.#.##.#.##...##...##...#",
        ['N'] = "#...##...###..##.#.##..###...##...#",
        ['O'] = ".###.#...##...##...##...##...#.###.",
        ['P'] = "####.#...##...#####.#....#....#....",
        ['Q'] = ".###.#...##...##...##.#.##..#..##.#",
        ['R'] = "####.#...##...#####.#.#..#..#.#...#",
        ['S'] = ".#####....#.....###.....#....#####.",
        ['T'] = "#####..#....#....#....#....#....#..",
        ['U'] = "#...##...##...##...##...##...#.###.",
        ['V'] = "#...##...##...##...##...#.#.#...#..",
        ['W'] = "#...##...##...##.#.##.#.##.#.#.#.#.",
        ['X'] = "#...##...#.#.#...#...#.#.#...##...#",
        ['Y'] = "#...##...#.#.#...#....#....#....#..",
        ['Z'] = "#####....#...#...#...#...#....#####",
        ['0'] = ".###.#...##..###.#.###..##...#.###.",
        ['1'] = "..#...##....#....#....#....#...###.",
        ['2'] = ".###.#...#....#...#...#...#...#####",
        ['3'] = "####.....#....#.###.....#....#####.",
        ['4'] = "...#...##..#.#.#..#.#####...#....#.",
        ['5'] = "######....####.....#....##...#.###.",
        ['6'] = "..##..#...#....####.#...##...#.###.",
        ['7'] = "#####....#...#...#...#....#....#...",
        ['8'] = ".###.#...##...#.###.#...##...#.###.",
        ['9'] = ".###.#...##...#.####....#...#..##..",
        ['?'] = ".###.#...#....#...#...#.........#..",
    };

    /// <summary>Up to two capitals: the first letter or digit of the first two words; "?" when there are none.</summary>
    public static string InitialsOf(string name)
    {
        Span<char> found = stackalloc char[2];
        int count = 0;
        bool atWordStart = true;
        foreach (char ch in name)
        {
            // Punctuation ends a word just as a space does: "Anna-Marie Lee" gives "AM", and the
            // third word is ignored.
            if (!char.IsLetterOrDigit(ch))
            {
                atWordStart = true;
                continue;
            }
            if (atWordStart && count < 2)
            {
                char up = char.ToUpperInvariant(ch);
                // A letter or digit without a glyph becomes '?', which must stay in the table:
                // "Élan Roy" gives "?R".
                found[count++] = Glyphs.ContainsKey(up) ? up : '?';
            }
            atWordStart = false;
        }
        return count == 0 ? "?" : new string(found[..count]);
    }

    public static RgbaImage Draw(string name, string colourSeed, int size = DefaultSize)
    {
        // The lower bound leaves room for two glyphs at scale 1 (11 × 7 pixels); the upper one
        // caps the buffer at 4 MiB.
        if (size < 16 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size));
        var pixels = new byte[size * size * 4];
        var (r, g, b) = ColourOf(colourSeed);

        float centre = size / 2f, radius = size / 2f - 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance is measured from the pixel's middle. At size 64 the radius is 31.5, so
                // alpha is full up to a distance of 31 and falls to zero at 32.
                float dx = x + 0.5f - centre, dy = y + 0.5f - centre;
                // One pixel of soft edge keeps the disc round at 64 pixels.
                float coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int i = (y * size + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }

        string initials = InitialsOf(name);
        // Whole-number scaling keeps the glyph pixels square. At size 64 one initial gets scale 4
        // (20 × 28 pixels); two get scale 3, 33 wide with the gap, starting at left 15, top 21.
        // Below 21 the division for two gives 0, hence the floor of 1.
        int scale = Math.Max(1, size / (initials.Length == 1 ? 16 : 21));
        int gap = scale;
        int textWidth = initials.Length * GlyphWidth * scale + (initials.Length - 1) * gap;
        int left = (size - textWidth) / 2, top = (size - GlyphHeight * scale) / 2;
        for (int n = 0; n < initials.Length; n++)
        {
            string glyph = Glyphs[initials[n]];
            int glyphLeft = left + n * (GlyphWidth * scale + gap);
            for (int gy = 0; gy < GlyphHeight; gy++)
            {
                for (int gx = 0; gx < GlyphWidth; gx++)
                {
                    if (glyph[gy * GlyphWidth + gx] != '#') continue;
                    for (int sy = 0; sy < scale; sy++)
                    {
                        for (int sx = 0; sx < scale; sx++)
                        {
                            int i = ((top + gy * scale + sy) * size + glyphLeft + gx * scale + sx) * 4;
                            // Alpha is left as the disc set it; the centred text lies wholly
                            // inside the opaque part.
                            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                        }
                    }
                }
            }
        }
        return new RgbaImage(size, size, pixels);
    }

    /// <summary>
    /// Converts hue to RGB at fixed saturation and value, so channels stay between 73 and 183 and
    /// white letters stand out.
    /// </summary>
    private static (byte R, byte G, byte B) ColourOf(string seed)
    {
        // FNV-1a: string.GetHashCode changes from run to run, and the colour must not.
        uint h = 2166136261;
        // The multiplication relies on uint wrapping around; a checked context would throw here.
        foreach (char c in seed) h = (h ^ c) * 16777619;
        // The remainder 0 to 359 becomes a hue from 0 to just under 6, whose whole part picks the
        // sector below, so the default arm is sector 5.
        float hue = h % 360 / 60f;
        const float value = 0.72f, saturation = 0.6f;
        float chroma = value * saturation;
        float x = chroma * (1 - Math.Abs(hue % 2 - 1));
        var (r, g, b) = (int)hue switch
        {
            0 => (chroma, x, 0f),
            1 => (x, chroma, 0f),
            2 => (0f, chroma, x),
            3 => (0f, x, chroma),
            4 => (x, 0f, chroma),
            _ => (chroma, 0f, x),
        };
        // Lifts all channels so the largest equals value. A remainder of 90 gives hue 1.5, x 0.216
        // and m 0.288, hence (128, 183, 73) after truncation.
        float m = value - chroma;
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
