/*
 * Checks the PNG codec from both sides: what it encodes must decode to the same pixels, and files
 * assembled by a separate set of helpers must decode to known pixels or be refused for a named
 * reason. The helpers stack up from checksum to chunk to whole file, and take sizes, filters and
 * pixel data without checking them, so that the same calls can build broken files. Pixels are four
 * bytes each, red, green, blue, alpha, row by row from the top. Random pictures use fixed seeds,
 * so a failure repeats.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kestrova.Platform.Services;

namespace Kestrova.Tests.Services;

/// <summary>Builds PNG files byte by byte, independently of the codec under test.</summary>
internal static class HandPng
{
    /// <summary>
    /// Bitwise CRC-32 as PNG uses it: the register starts as all ones, takes each byte at its low
    /// end, and is inverted on return.
    /// </summary>
    public static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            // Negating the low bit gives a mask of all ones or all zeros, so the polynomial is
            // mixed in only when the bit shifted out was 1.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    /// <summary>
    /// Lays out length, type, data and CRC, which is 12 bytes more than the data. The type must be
    /// four ASCII letters, since the data is always written from offset 8.
    /// </summary>
    public static byte[] Chunk(string type, ReadOnlySpan<byte> data, bool breakCrc = false)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        data.CopyTo(chunk.AsSpan(8));
        // The CRC covers the type and the data but not the length, hence the start at 4 and the 4
        // extra bytes.
        uint crc = Crc(chunk.AsSpan(4, 4 + data.Length));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), breakCrc ? crc ^ 1 : crc);
        return chunk;
    }

    /// <summary>
    /// The 13 bytes of IHDR data. Bytes 10 and 11, the compression and filter methods, stay 0, the
    /// one value PNG defines for them.
    /// </summary>
    public static byte[] Header(uint width, uint height, byte depth = 8, byte colour = 6, byte interlace = 0)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(h, width);
        BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(4), height);
        h[8] = depth;
        h[9] = colour;
        h[12] = interlace;
        return h;
    }

    public static byte[] Zlib(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The compressor has to be disposed before the buffer is read, because only then are the
        // last block and the checksum written. ToArray still works on the memory stream that this
        // closes.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest)) z.Write(raw);
        return ms.ToArray();
    }

    public static byte[] File(params byte[][] chunks) =>
        [137, 80, 78, 71, 13, 10, 26, 10, .. chunks.SelectMany(c => c)];

    /// <summary>
    /// Here raw is the data before compression, so each row must already start with its filter
    /// byte. Its length isn't compared with the size, which lets the damaged cases pass too much or
    /// too little.
    /// </summary>
    public static byte[] Simple(uint width, uint height, byte colour, byte[] raw) =>
        File(Chunk("IHDR", Header(width, height, colour: colour)), Chunk("IDAT", Zlib(raw)), Chunk("IEND", []));

    /// <summary>Filters each row of <paramref name="pixels"/> with the filter given for it, straight from the PNG definition.</summary>
    public static byte[] Filtered(byte[] pixels, int width, int bpp, byte[] rowFilters)
    {
        // The height follows from the pixel count, so pixels must hold whole rows. bpp is bytes
        // per pixel: 4 for RGBA, 3 for RGB.
        int stride = width * bpp, height = pixels.Length / stride;
        var raw = new List<byte>();
        for (int y = 0; y < height; y++)
        {
            // The filters repeat down the picture when there are fewer of them than rows; a single
            // entry applies to every row.
            byte f = rowFilters[y % rowFilters.Length];
            raw.Add(f);
            for (int i = 0; i < stride; i++)
            {
                int x = pixels[y * stride + i];
                // The neighbours are left (a), up (b) and up-left (c), taken from the unfiltered
                // pixels and counted as 0 outside the picture. Left means the same channel one
                // pixel back, hence the step of bpp and not 1.
                int a = i >= bpp ? pixels[y * stride + i - bpp] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? pixels[(y - 1) * stride + i - bpp] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // The order of the comparisons is the tie rule: left wins over up, and up over
                // up-left. A decoder that breaks ties differently rebuilds other pixels.
                int paeth = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
                int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => paeth };
                // The difference is kept modulo 256: 10 predicted as 20 is stored as 246, and the
                // decoder's addition wraps back to 10.
                raw.Add((byte)(x - pred));
            }
        }
        return [.. raw];
    }
}

public class PngCodecTests
{
    private static byte[] Noise(int width, int height, int seed, bool opaque = false)
    {
        var rng = new Random(seed);
        var px = new byte[width * height * 4];
        rng.NextBytes(px);
        if (opaque) for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        return px;
    }

    /// <summary>
    /// A smooth picture whose alpha also varies. The blue product wraps in larger pictures: at x
    /// 32, y 20 it is 640, stored as 128.
    /// </summary>
    private static byte[] Gradient(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                px[i] = (byte)(x * 7);
                px[i + 1] = (byte)(y * 5);
                px[i + 2] = (byte)(x * y);
                px[i + 3] = (byte)(255 - x - y);
            }
        }
        return px;
    }

    public static TheoryData<string, int, int, byte[]> Pictures => new()
    {
        { "one pixel", 1, 1, [12, 34, 56, 78] },
        { "odd width noise", 3, 5, Noise(3, 5, 1) },
        { "one row", 17, 1, Noise(17, 1, 2) },
        { "one column", 1, 9, Noise(1, 9, 3) },
        { "gradient with alpha", 33, 21, Gradient(33, 21) },
        { "clear", 4, 4, new byte[64] },
        { "large noise", 64, 64, Noise(64, 64, 4, opaque: true) },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Pictures_come_back_from_a_round_trip_exactly(string name, int width, int height, byte[] rgba)
    {
        var png = PngCodec.Encode(width, height, rgba);
        var (w, h, back) = PngCodec.Decode(png);
        Assert.True((width, height) == (w, h), name);
        Assert.Equal(rgba, back);
    }

    [Fact]
    public void The_encoder_writes_a_plain_rgba_file_whose_chunk_crcs_check_out()
    {
        var png = PngCodec.Encode(5, 3, Gradient(5, 3));
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var types = new List<string>();
        // Walks the file chunk by chunk. A wrong length would put the next read in the wrong
        // place, so the lengths are tested along with the CRCs.
        for (int pos = 8; pos < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            types.Add(Encoding.ASCII.GetString(png, pos + 4, 4));
            Assert.Equal(HandPng.Crc(png.AsSpan(pos + 4, 4 + len)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len)));
            pos += 12 + len;
        }
        // The exact list also rules out extra chunks and anything after IEND.
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        // The header data starts at 16, after the 8 signature bytes and the chunk's length and
        // type, and runs for 13 bytes.
        Assert.Equal(HandPng.Header(5, 3), png[16..29]);
    }

    [Fact]
    public void A_hand_made_two_pixel_file_with_the_sub_filter_decodes()
    {
        // Filter 1 adds the pixel to the left: the second pixel is 10+5, 20+5, 30+5 and 255+0. The
        // expected values are written out, so this case doesn't lean on the filtering helper.
        byte[] raw = [1, 10, 20, 30, 255, 5, 5, 5, 0];
        var (w, h, rgba) = PngCodec.Decode(HandPng.Simple(2, 1, 6, raw));
        Assert.Equal((2, 1), (w, h));
        Assert.Equal(new byte[] { 10, 20, 30, 255, 15, 25, 35, 255 }, rgba);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_filter_type_decodes_in_rgba_and_in_rgb(byte filter)
    {
        var rgba = Noise(5, 4, filter + 10);
        var file = HandPng.Simple(5, 4, 6, HandPng.Filtered(rgba, 5, 4, [filter]));
        Assert.Equal(rgba, PngCodec.Decode(file).Pixels);

        // The same picture without its alpha bytes is filtered anew at 3 bytes per pixel. The
        // decoder still returns four channels, with alpha filled in as 255.
        var rgb = rgba.Where((_, i) => i % 4 != 3).ToArray();
        var opaque = (byte[])rgba.Clone();
        for (int i = 3; i < opaque.Length; i += 4) opaque[i] = 255;
        Assert.Equal(opaque, PngCodec.Decode(HandPng.Simple(5, 4, 2, HandPng.Filtered(rgb, 5, 3, [filter]))).Pixels);
    }

    [Fact]
    public void Paeth_breaks_its_ties_towards_left_then_up()
    {
        // Bottom right, red: left 10, up 40, up-left 20 ties up with up-left; green: 20, 50, 40 ties left with up-left.
        byte[] rgba = [20, 40, 0, 255, 40, 50, 0, 255, 10, 20, 0, 255, 77, 88, 99, 255];
        // Red is predicted as 40 and stored as 37. A decoder that chose up-left, 20, would return
        // 57 instead of 77.
        var file = HandPng.Simple(2, 2, 6, HandPng.Filtered(rgba, 2, 4, [4]));
        Assert.Equal(rgba, PngCodec.Decode(file).Pixels);
    }

    [Fact]
    public void Rows_with_different_filters_decode_and_image_data_may_span_several_chunks()
    {
        // Ten rows use each of the five filters twice, beginning with Paeth on the top row, where
        // nothing lies above. The file also has a text chunk to pass over, a zlib stream cut after
        // 5 bytes, and three stray bytes after IEND.
        var rgba = Gradient(7, 10);
        var z = HandPng.Zlib(HandPng.Filtered(rgba, 7, 4, [4, 0, 3, 1, 2]));
        var file = HandPng.File(HandPng.Chunk("IHDR", HandPng.Header(7, 10)), HandPng.Chunk("tEXt", "Comment\0hand made"u8),
            HandPng.Chunk("IDAT", z[..5]), HandPng.Chunk("IDAT", z[5..]), HandPng.Chunk("IEND", []), [1, 2, 3]);
        Assert.Equal(rgba, PngCodec.Decode(file).Pixels);
    }

    /// <summary>
    /// Built anew on each use, but always the same bytes. The header chunk fills offsets 8 to 32,
    /// so the IDAT length is at 33 and its data at 41; the damaged cases rely on these offsets.
    /// </summary>
    private static byte[] Good => HandPng.Simple(2, 2, 6, HandPng.Filtered(Noise(2, 2, 7), 2, 4, [0]));

    private static byte[] With(byte[] file, Action<byte[]> change)
    {
        var copy = (byte[])file.Clone();
        change(copy);
        return copy;
    }

    /// <summary>
    /// Each row holds a name, a file and a fragment its error must contain. Most rows are sound
    /// apart from one fault, so the fragment shows which check refused them. The bad CRC row, for
    /// one, turns the width into 1073741826, yet must be reported as a CRC error and not as a size.
    /// A length of 0xFFFFFFF0 would be -16 if read as signed, and must still count as too long.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "empty", [], "signature" },
        { "bad signature", With(Good, f => f[1] = (byte)'X'), "signature" },
        { "signature only", Good[..8], "IEND" },
        { "bad CRC", With(Good, f => f[16] ^= 0x40), "CRC" },
        { "truncated chunk", Good[..50], "claims" },
        { "truncated chunk header", Good[..(8 + 25 + 6)], "truncated" },
        { "length beyond the data", With(Good, f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(33), 0x7FFFFFF0)), "claims" },
        { "length above 2^31", With(Good, f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(33), 0xFFFFFFF0)), "claims" },
        { "no IEND", Good[..^12], "IEND" },
        { "IDAT first", HandPng.File(HandPng.Chunk("IDAT", [1]), HandPng.Chunk("IEND", [])), "first chunk" },
        { "no IDAT", HandPng.File(HandPng.Chunk("IHDR", HandPng.Header(1, 1)), HandPng.Chunk("IEND", [])), "IDAT" },
        { "absurd size", HandPng.Simple(100000, 100000, 6, [0, 0, 0, 0, 0]), "out of range" },
        { "zero width", HandPng.Simple(0, 1, 6, [0]), "out of range" },
        { "huge header small data", HandPng.Simple(4000, 4000, 6, [0, 1, 2, 3, 4]), "can't hold" },
        { "short IHDR", HandPng.File(HandPng.Chunk("IHDR", new byte[12]), HandPng.Chunk("IEND", [])), "13" },
        { "16-bit", HandPng.File(HandPng.Chunk("IHDR", HandPng.Header(1, 1, depth: 16)), HandPng.Chunk("IDAT", HandPng.Zlib(new byte[9])), HandPng.Chunk("IEND", [])), "bit depth" },
        { "palette", HandPng.File(HandPng.Chunk("IHDR", HandPng.Header(1, 1, colour: 3)), HandPng.Chunk("IDAT", HandPng.Zlib(new byte[2])), HandPng.Chunk("IEND", [])), "colour type" },
        { "interlaced", HandPng.File(HandPng.Chunk("IHDR", HandPng.Header(1, 1, interlace: 1)), HandPng.Chunk("IDAT", HandPng.Zlib(new byte[5])), HandPng.Chunk("IEND", [])), "interlaced" },
        { "unknown filter", HandPng.Simple(1, 1, 6, [5, 1, 2, 3, 4]), "filter type 5" },
        { "too little pixel data", HandPng.Simple(2, 2, 6, [0, 1, 2, 3, 4]), "ends early" },
        { "too much pixel data", HandPng.Simple(1, 1, 6, new byte[10]), "more image data" },
        { "not zlib", HandPng.File(HandPng.Chunk("IHDR", HandPng.Header(1, 1)), HandPng.Chunk("IDAT", [1, 2, 3, 4, 5, 6, 7, 8]), HandPng.Chunk("IEND", [])), "damaged" },
        { "bad zlib checksum", HandPng.File(HandPng.Chunk("IHDR", HandPng.Header(1, 1)), HandPng.Chunk("IDAT", With(HandPng.Zlib([0, 1, 2, 3, 4]), z => z[^1] ^= 1)), HandPng.Chunk("IEND", [])), "damaged" },
        { "unknown critical chunk", HandPng.File(HandPng.Chunk("IHDR", HandPng.Header(1, 1)), HandPng.Chunk("ZZZZ", []), HandPng.Chunk("IEND", [])), "ZZZZ" },
        { "bad chunk type", HandPng.File(HandPng.Chunk("IHDR", HandPng.Header(1, 1)), HandPng.Chunk("a1b2", []), HandPng.Chunk("IEND", [])), "type" },
        { "two headers", HandPng.File(HandPng.Chunk("IHDR", HandPng.Header(1, 1)), HandPng.Chunk("IHDR", HandPng.Header(1, 1)), HandPng.Chunk("IEND", [])), "IHDR" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_a_reason(string name, byte[] file, string reason)
    {
        // Both ways in must agree: the message returned by one is the message thrown by the other.
        Assert.False(PngCodec.TryDecode(file, out var image, out var error), name);
        Assert.Null(image);
        Assert.Contains(reason, error);
        var thrown = Assert.Throws<PngFormatException>(() => PngCodec.Decode(file));
        Assert.Equal(error, thrown.Message);
    }

    [Fact]
    public void Every_cut_and_every_flipped_bit_of_a_small_file_is_refused_cleanly()
    {
        var good = PngCodec.Encode(3, 2, Noise(3, 2, 9));
        // The cuts stop one byte short of the whole file. An exception escaping from TryDecode
        // fails the test as well, so refusal has to come as a false result.
        for (int n = 0; n < good.Length; n++) Assert.False(PngCodec.TryDecode(good.AsSpan(0, n), out _, out _), $"cut at {n}");
        for (int i = 0; i < good.Length; i++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                var bad = With(good, f => f[i] ^= (byte)(1 << bit));
                Assert.False(PngCodec.TryDecode(bad, out _, out _), $"bit {bit} of byte {i}");
            }
        }
    }

    /// <summary>
    /// The first and last rows have the right byte count (20000 x 1 x 4 is 80000), so the size
    /// itself must be refused. The middle rows are one byte short of 16 and one byte over 4.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(1, 1, 5)]
    [InlineData(20000, 1, 80000)]
    public void The_encoder_refuses_sizes_that_do_not_match_the_pixels(int width, int height, int bytes) =>
        Assert.ThrowsAny<ArgumentException>(() => PngCodec.Encode(width, height, new byte[bytes]));
}
