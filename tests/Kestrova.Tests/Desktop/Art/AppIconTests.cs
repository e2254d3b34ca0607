/*
 * Checks the bytes of the icon files AppIcon builds and the PNG codec inside them. The container
 * tests walk the ICO and ICNS data by offset and hand each embedded picture to PngFile.TryDecode,
 * so a codec fault fails them too; the second class tests the codec alone. Only the test that
 * writes files touches the disk, under the temp folder.
 */
using System.Buffers.Binary;
using Kestrova.Desktop.Art;
using Kestrova.Desktop.Backend;
using Kestrova.Platform.Services;

namespace Kestrova.Tests.Desktop.Art;

/// <summary>The icon files the release builds carry must be what Windows, macOS and the Linux menus read.</summary>
public class AppIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_fills_a_rounded_square_with_transparent_corners(int size)
    {
        var rgba = AppIcon.Paint(size);
        Assert.Equal(size * size * 4, rgba.Length);
        // Four bytes a pixel with alpha last, so index 3 is the alpha of the first pixel and the
        // next line reads that of the last one.
        Assert.Equal(0, rgba[3]);
        Assert.Equal(0, rgba[((size - 1) * size + size - 1) * 4 + 3]);
        int centre = (size / 2 * size + size / 2) * 4;
        Assert.Equal(255, rgba[centre + 3]);
        // The car sits in the middle: warm yellow, not the night-blue tile.
        Assert.True(rgba[centre] > rgba[centre + 2] + 40, $"centre pixel {rgba[centre]},{rgba[centre + 1]},{rgba[centre + 2]}");
    }

    [Fact]
    public void The_ico_lists_every_size_as_a_png_inside_the_file()
    {
        var ico = AppIcon.Ico(AppIcon.IcoSizes);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(AppIcon.IcoSizes.Length, count);
        // The pictures start after a 6-byte header and 16 bytes per directory entry; with three
        // entries that is byte 54.
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int size = AppIcon.IcoSizes[i];
            // The width field is a single byte, so 256 does not fit and the format writes it as 0.
            Assert.Equal(size >= 256 ? 0 : size, entry[0]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            // Each picture must start where the one before ended, so neither gaps nor overlaps
            // pass.
            Assert.Equal(end, offset);
            Assert.True(PngFile.TryDecode(ico.AsSpan(offset, length), out int w, out int h, out _));
            Assert.Equal((size, size), (w, h));
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_icns_chains_its_entries_to_the_length_in_its_header()
    {
        var icns = AppIcon.Icns();
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        int at = 8;
        while (at < icns.Length)
        {
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            // An entry's length counts its own 8-byte header, hence the minus 8 for the PNG and
            // the full length for the step to the next entry.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.True(PngFile.TryDecode(icns.AsSpan(at + 8, length - 8), out int w, out int h, out _));
            Assert.Equal(w, h);
            at += length;
        }
        Assert.Equal(icns.Length, at);
        Assert.Equal(["ic07", "ic08", "ic09", "ic10"], types);
    }

    [Fact]
    public void Writing_the_files_into_a_folder_that_is_a_file_reports_the_error()
    {
        var file = Path.GetTempFileName();
        try
        {
            // A folder cannot be made beneath a regular file, so the write must fail, and the
            // failure comes back as a value instead of an exception.
            Assert.NotNull(AppIcon.WriteFiles(Path.Combine(file, "icons")));
            var dir = Path.Combine(Path.GetTempPath(), "kestrova-icons-" + Guid.NewGuid().ToString("N"));
            Assert.Null(AppIcon.WriteFiles(dir));
            Assert.Equal(["kestrova.icns", "kestrova.ico", "kestrova.png"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            Directory.Delete(dir, true);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

public class PngFileTests
{
    [Fact]
    public void A_picture_comes_back_from_png_pixel_for_pixel_alpha_included()
    {
        const int w = 7, h = 5;
        var rgba = new byte[w * h * 4];
        // 37 is odd, so the 140 bytes all differ and a swapped channel, row or pixel cannot go
        // unnoticed.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 % 256);
        var png = PngFile.Encode(w, h, rgba);
        Assert.True(PngFile.TryDecode(png, out int bw, out int bh, out var back));
        Assert.Equal((w, h), (bw, bh));
        Assert.Equal(rgba, back);
        Assert.Throws<ArgumentException>(() => PngFile.Encode(w, h, new byte[5]));
    }

    [Fact]
    public void Bytes_that_are_not_a_whole_png_are_refused()
    {
        var png = PngFile.Encode(3, 2, new byte[3 * 2 * 4]);
        Assert.False(PngFile.TryDecode([], out _, out _, out _));
        Assert.False(PngFile.TryDecode("GIF89a.."u8, out _, out _, out _));
        // 30 bytes end inside the header chunk, which with the 8-byte signature takes 33.
        Assert.False(PngFile.TryDecode(png.AsSpan(0, 30), out _, out _, out _));
    }
}
