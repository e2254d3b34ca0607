using System.Numerics;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>
/// A CPU picture in premultiplied float RGBA, for the soft things the GPU primitives can't do well:
/// glows, blurred shadows, noise. Row 0 is the top of the picture.
/// </summary>
internal sealed class Pixmap
{
    public int Width { get; }
    public int Height { get; }
    public float[] Data { get; }

    public Pixmap(int width, int height)
    {
        Width = width;
        Height = height;
        Data = new float[width * height * 4];
    }

    /// <summary>Composites a straight colour over the pixel with the given coverage.</summary>
    public void Blend(int x, int y, Vector4 straight, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = straight.W * coverage;
        if (a <= 0) return;
        int o = (y * Width + x) * 4;
        float keep = 1 - a;
        Data[o] = straight.X * a + Data[o] * keep;
        Data[o + 1] = straight.Y * a + Data[o + 1] * keep;
        Data[o + 2] = straight.Z * a + Data[o + 2] * keep;
        Data[o + 3] = a + Data[o + 3] * keep;
    }

    public void Set(int x, int y, Vector4 straight)
    {
        int o = (y * Width + x) * 4;
        Data[o] = straight.X * straight.W;
        Data[o + 1] = straight.Y * straight.W;
        Data[o + 2] = straight.Z * straight.W;
        Data[o + 3] = straight.W;
    }

    /// <summary>Fills every pixel from a function of its centre in 0..1 coordinates (u right, v down).</summary>
    public void Fill(Func<float, float, Vector4> shade)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Set(x, y, shade((x + 0.5f) / Width, (y + 0.5f) / Height));
    }

    /// <summary>Three box passes approximate a gaussian of the given radius (pixels).</summary>
    /// <param name="alphaOnly">Blur the coverage alone, for a picture whose colour is black throughout (a shadow).</param>
    public void Blur(int radius, int passes = 3, bool alphaOnly = false)
    {
        if (radius <= 0) return;
        var tmp = new float[Data.Length];
        int firstChannel = alphaOnly ? 3 : 0;
        for (int p = 0; p < passes; p++)
        {
            BoxPass(Data, tmp, Width, Height, radius, horizontal: true, firstChannel);
            BoxPass(tmp, Data, Width, Height, radius, horizontal: false, firstChannel);
        }
    }

    /// <summary>
    /// The bytes <see cref="ToBytes"/> gives for a black picture, without its work: black is black under any
    /// coverage, so only the alpha is converted.
    /// </summary>
    public byte[] BlackToBytes()
    {
        var bytes = new byte[Width * Height * 4];
        var data = Data;
        int w = Width;
        Parallel.For(0, Height, y =>
        {
            for (int i = y * w * 4 + 3, end = (y + 1) * w * 4; i < end; i += 4)
            {
                float a = data[i];
                bytes[i] = a > 0.5f / 255f ? (byte)MathF.Round(Math.Clamp(a, 0, 1) * 255f) : (byte)0;
            }
        });
        return bytes;
    }

    private static void BoxPass(float[] src, float[] dst, int w, int h, int r, bool horizontal, int firstChannel)
    {
        int lines = horizontal ? h : w, len = horizontal ? w : h;
        int step = horizontal ? 4 : w * 4;
        float inv = 1f / (2 * r + 1);
        Parallel.For(0, lines, line =>
        {
            int start = horizontal ? line * w * 4 : line * 4;
            for (int ch = firstChannel; ch < 4; ch++)
            {
                float sum = 0;
                // edges are treated as transparent / clamped-to-nothing
                for (int i = -r; i <= r; i++)
                    if (i >= 0 && i < len) sum += src[start + i * step + ch];
                for (int i = 0; i < len; i++)
                {
                    dst[start + i * step + ch] = sum * inv;
                    int add = i + r + 1, rem = i - r;
                    if (add < len) sum += src[start + add * step + ch];
                    if (rem >= 0) sum -= src[start + rem * step + ch];
                }
            }
        });
    }

    /// <summary>Multiplies the alpha (and premultiplied colour) of every pixel.</summary>
    public void Fade(float factor)
    {
        for (int i = 0; i < Data.Length; i++) Data[i] *= factor;
    }

    /// <summary>
    /// Straight-alpha RGBA bytes. Fully transparent pixels take the colour of their covered
    /// neighbours so bilinear filtering at sprite edges doesn't pull in black.
    /// </summary>
    public byte[] ToBytes()
    {
        int w = Width, h = Height;
        var rgba = new float[w * h * 4];
        var known = new bool[w * h];
        var data = Data;
        // Row by row on every core: the city alone is three million pixels.
        Parallel.For(0, h, y =>
        {
            for (int i = y * w, end = i + w; i < end; i++)
            {
                float a = data[i * 4 + 3];
                if (a > 0.5f / 255f)
                {
                    rgba[i * 4] = Math.Clamp(data[i * 4] / a, 0, 1);
                    rgba[i * 4 + 1] = Math.Clamp(data[i * 4 + 1] / a, 0, 1);
                    rgba[i * 4 + 2] = Math.Clamp(data[i * 4 + 2] / a, 0, 1);
                    rgba[i * 4 + 3] = Math.Clamp(a, 0, 1);
                    known[i] = true;
                }
            }
        });
        for (int pass = 0; pass < 3; pass++)
        {
            var grown = (bool[])known.Clone();
            var seen = known;
            // A pixel is filled from neighbours already known before this pass, which no row writes: rows are independent.
            Parallel.For(0, h, y =>
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (seen[i]) continue;
                    float r = 0, g = 0, b = 0; int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                            int j = ny * w + nx;
                            if (!seen[j]) continue;
                            r += rgba[j * 4]; g += rgba[j * 4 + 1]; b += rgba[j * 4 + 2]; n++;
                        }
                    if (n == 0) continue;
                    rgba[i * 4] = r / n; rgba[i * 4 + 1] = g / n; rgba[i * 4 + 2] = b / n;
                    grown[i] = true;
                }
            });
            known = grown;
        }
        var bytes = new byte[rgba.Length];
        Parallel.For(0, h, y =>
        {
            for (int i = y * w * 4, end = i + w * 4; i < end; i++) bytes[i] = (byte)MathF.Round(rgba[i] * 255f);
        });
        return bytes;
    }

    public Texture2D ToTexture() => TextureFrom(Width, Height, ToBytes());

    /// <summary>A texture from straight-alpha RGBA bytes, as <see cref="ToTexture"/> makes it.</summary>
    public static Texture2D TextureFrom(int width, int height, byte[] bytes) => TextureFrom(width, height, bytes.AsMemory());

    /// <summary>The same from pixels that sit inside a larger buffer (the kept pictures' file).</summary>
    public static unsafe Texture2D TextureFrom(int width, int height, ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Length != width * height * 4) throw new ArgumentException("not RGBA at this size", nameof(bytes));
        Texture2D tex;
        // The upload copies the pixels, so the image can simply point at ours.
        fixed (byte* src = bytes.Span)
        {
            var img = new Image { Data = src, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }
}
