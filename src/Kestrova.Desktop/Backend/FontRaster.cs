using Kestrova.Platform.Storage;
using Raylib_cs;

namespace Kestrova.Desktop.Backend;

/// <summary>
/// A TrueType font's glyphs rasterised and packed into an atlas picture: the processor half of raylib's font
/// loading, which needs no window and so runs on another thread while the window opens. <see cref="ToFont"/>
/// puts the atlas on the GPU; the font is then raylib's own, freed by UnloadFont.
/// </summary>
internal sealed unsafe class FontRaster
{
    // raylib's own padding around each glyph for TrueType fonts.
    private const int Padding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;
    private readonly int count;
    private readonly int size;

    private FontRaster(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
        this.count = count;
        this.size = size;
    }

    /// <summary>The glyphs of <paramref name="codepoints"/> at <paramref name="size"/> pixels; null when the file is missing or unreadable.</summary>
    public static FontRaster? Rasterise(string path, int size, int[] codepoints)
    {
        // A font is a few megabytes at most; anything that is not an ordinary file, or far larger, is no font.
        var font = FileReader.Read(path, 64 << 20);
        if (!font.Ok) return null;
        var data = font.Bytes;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            var g = Raylib.LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (g == null) return null;
            Rectangle* r = null;
            var image = Raylib.GenImageFontAtlas(g, &r, codepoints.Length, size, Padding, 0);
            if (image.Data == null)
            {
                Raylib.UnloadFontData(g, codepoints.Length);
                Raylib.MemFree(r);
                return null;
            }
            // As raylib's own loader does: each glyph's picture is cut from the atlas, for drawing text into images.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(g[i].Image);
                g[i].Image = Raylib.ImageFromImage(image, r[i]);
            }
            AddMipmaps(ref image);
            return new FontRaster(g, r, image, codepoints.Length, size);
        }
    }

    /// <summary>
    /// The atlas's smaller levels, made here where they cost the window's thread nothing: a software renderer
    /// would otherwise build its mipmap shaders on the way to the first frame.
    /// </summary>
    private static void AddMipmaps(ref Image image)
    {
        const int bpp = 2;
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1) return;
        int total = MipChain.Bytes(image.Width, image.Height, bpp, out int levels);
        if (levels == 1) return;
        byte* all = (byte*)Raylib.MemAlloc((uint)total);
        if (all == null) return;
        var chain = new Span<byte>(all, total);
        new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * bpp).CopyTo(chain);
        MipChain.Fill(chain, image.Width, image.Height, bpp);
        Raylib.MemFree(image.Data);
        image.Data = all;
        image.Mipmaps = levels;
    }

    /// <summary>The font, its atlas uploaded (the window's thread only); null when the upload failed.</summary>
    public Font? ToFont()
    {
        if (glyphs == null) return null;
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        atlas = default;
        var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        glyphs = null;
        recs = null;
        if (Raylib.IsFontValid(font)) return font;
        Raylib.UnloadFont(font);
        return null;
    }
}
