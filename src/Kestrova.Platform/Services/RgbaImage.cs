/*
 * Ties a pixel array to its width and height once the constructor has checked that they agree, so
 * PngCodec can slice rows without checking again.
 */
namespace Kestrova.Platform.Services;

/// <summary>A picture as rows of 8-bit red, green, blue and alpha, top row first.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture has at least one pixel");
        // Computed as long so that large sides can't wrap round to a matching length.
        if ((long)width * height * 4 != pixels.Length)
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        // The array is kept, not copied, so later changes by the caller show here.
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public void Deconstruct(out int width, out int height, out byte[] pixels)
    {
        width = Width;
        height = Height;
        pixels = Pixels;
    }
}
