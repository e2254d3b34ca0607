using Raylib_cs;

namespace Kestrova.Desktop.Backend;

/// <summary>
/// PNG in and out of memory through raylib's own codec (stb_image and stb_image_write), which the window
/// needs anyway. Works without a window: images are plain CPU memory.
/// </summary>
public static unsafe class PngFile
{
    /// <summary>An RGBA picture, top row first, as PNG bytes.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || (long)width * height * 4 != rgba.Length)
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        fixed (byte* pixels = rgba)
        fixed (byte* fileType = ".png\0"u8)
        {
            var image = new Image
            {
                Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            int size = 0;
            byte* png = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            if (png == null || size <= 0) throw new InvalidOperationException("raylib could not encode the picture as PNG");
            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
    }

    /// <summary>PNG bytes as an RGBA picture; false for anything that is not a readable PNG.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> png, out int width, out int height, out byte[] rgba)
    {
        (width, height, rgba) = (0, 0, []);
        if (png.Length < 8 || !png[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]))
            return false;
        var image = Raylib.LoadImageFromMemory(".png", png.ToArray());
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            (width, height) = (image.Width, image.Height);
            rgba = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
