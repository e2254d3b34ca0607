namespace Kestrova.Desktop.Backend;

/// <summary>
/// A picture's mipmap levels laid one after another, each a 2×2 average of the level above (halved sides, at
/// least one pixel), as a GPU makes them.
/// </summary>
public static class MipChain
{
    /// <summary>The bytes of every level of a <paramref name="width"/> × <paramref name="height"/> picture, and their count.</summary>
    public static int Bytes(int width, int height, int bytesPerPixel, out int levels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        levels = 1;
        long total = (long)width * height * bytesPerPixel;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            total += (long)width * height * bytesPerPixel;
            levels++;
        }
        return checked((int)total);
    }

    /// <summary>Fills every level after the first, which <paramref name="chain"/> already holds.</summary>
    public static void Fill(Span<byte> chain, int width, int height, int bytesPerPixel)
    {
        if (chain.Length < Bytes(width, height, bytesPerPixel, out _)) throw new ArgumentException("too short for the whole chain", nameof(chain));
        int at = 0, w = width, h = height, bpp = bytesPerPixel;
        while (w > 1 || h > 1)
        {
            int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
            var src = chain.Slice(at, w * h * bpp);
            var dst = chain.Slice(at + src.Length, dw * dh * bpp);
            for (int y = 0; y < dh; y++)
            {
                // An odd last row or column is folded into the one before, as far as a 2×2 box reaches.
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    for (int c = 0; c < bpp; c++)
                    {
                        int sum = src[(y0 * w + x0) * bpp + c] + src[(y0 * w + x1) * bpp + c] + src[(y1 * w + x0) * bpp + c] + src[(y1 * w + x1) * bpp + c];
                        dst[(y * dw + x) * bpp + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            at += src.Length;
            w = dw;
            h = dh;
        }
    }
}
