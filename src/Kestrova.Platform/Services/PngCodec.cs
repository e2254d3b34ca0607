/*
 * Turns pixel buffers into PNG files and back, doing the chunk framing, row filtering and
 * checksums itself and leaving deflate to ZLibStream. Encoding filters each row, compresses the
 * rows together and frames the result through WriteChunk. Decoding runs the other way:
 * DecodeOrThrow walks the chunks, inflates the joined image data, then undoes the filters from the
 * top row down. Bad input raises PngFormatException, which TryDecode turns into a false result
 * with a message. FilterRow and Unfilter must stay exact inverses and share Paeth. No state is
 * kept between calls.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;

namespace Kestrova.Platform.Services;

/// <summary>A PNG that can't be read, with the reason.</summary>
public sealed class PngFormatException : FormatException
{
    public PngFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// PNG pictures to and from 8-bit RGBA pixels. Reads 8-bit RGB and RGBA, non-interlaced, with any of the
/// five row filters; writes RGBA with a filter chosen per row. Every length in the file is checked against
/// the data before it is used, and the header's size is checked before anything is allocated for it.
/// </summary>
public static class PngCodec
{
    /// <summary>The widest or tallest picture either way.</summary>
    public const int MaxSide = 16384;

    /// <summary>4096 × 4096: 64 MB of RGBA, far above anything the game makes, far below trouble.</summary>
    public const long MaxPixels = 4096L * 4096;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Chunk types are their four ASCII letters read as one big-endian number, so 0x49 'I', 0x48
    /// 'H', 0x44 'D', 0x52 'R' gives this value and a single integer comparison identifies a chunk.
    /// </summary>
    private const uint IHDR = 0x49484452;
    private const uint IDAT = 0x49444154;
    private const uint IEND = 0x49454E44;

    public static byte[] Encode(RgbaImage image) => Encode(image.Width, image.Height, image.Pixels);

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // The product is taken as long so it can't wrap. Passing this check also keeps the int
        // arithmetic below in range: at most 67,108,864 pixel bytes plus one filter byte for each
        // of at most 16,384 rows.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a size this codec writes");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, not {rgba.Length}", nameof(rgba));

        int stride = width * 4;
        // Each row takes one extra byte in front for its filter number. A 2x2 picture has a stride
        // of 8 and needs 2 * 9 = 18 bytes.
        var filtered = new byte[height * (stride + 1)];
        var trial = new byte[stride];
        var zeros = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var cur = rgba.Slice(y * stride, stride);
            // Prediction uses the unfiltered row above, taken from the source pixels, because that
            // is what the decoder will have restored by then. The top row has nothing above it and
            // is predicted from zeros.
            var prev = y == 0 ? zeros : rgba.Slice((y - 1) * stride, stride);
            var dest = filtered.AsSpan(y * (stride + 1) + 1, stride);
            // The usual heuristic: the filter whose output, read as signed bytes, sums smallest.
            long best = long.MaxValue;
            // Filter 0 always beats the starting value, so every row gets a filter byte and data.
            // On a tie the lower number stays, since only a strictly smaller sum replaces it.
            for (byte f = 0; f <= 4; f++)
            {
                long sum = FilterRow(f, cur, prev, trial, 4);
                if (sum >= best) continue;
                best = sum;
                filtered[y * (stride + 1)] = f;
                trial.CopyTo(dest);
            }
        }

        using var compressed = new MemoryStream();
        // The inner using has to end before the compressed bytes are read: disposing the stream
        // writes out the last block and the checksum. leaveOpen keeps the memory stream usable
        // afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(filtered);

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(png, IHDR, header);
        // GetBuffer avoids a copy but returns the whole backing array, which can be longer than
        // what was written, so it is cut to Length.
        WriteChunk(png, IDAT, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, IEND, []);
        return png.ToArray();
    }

    public static RgbaImage Decode(ReadOnlySpan<byte> png) =>
        TryDecode(png, out var image, out var error) ? image : throw new PngFormatException(error);

    public static bool TryDecode(ReadOnlySpan<byte> png, [NotNullWhen(true)] out RgbaImage? image, out string error)
    {
        image = null;
        try
        {
            image = DecodeOrThrow(png);
            error = "";
            return true;
        }
        catch (PngFormatException e)
        {
            // Only format errors become a false result; any other exception, such as running out
            // of memory, still reaches the caller.
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Checks the file's structure in full before inflating anything. The chunk loop only records
    /// where the image data lies; the buffers are allocated after it, once the sizes have been
    /// compared.
    /// </summary>
    private static RgbaImage DecodeOrThrow(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw new PngFormatException("not a PNG: the signature is wrong");

        int width = 0, height = 0, channels = 0;
        bool seenHeader = false, seenEnd = false, idatClosed = false;
        // Positions are kept instead of the bytes, so nothing is copied until the total length is
        // known and one array can take all the pieces.
        var idat = new List<(int Offset, int Length)>();
        long idatTotal = 0;
        int pos = Signature.Length;
        while (pos < png.Length)
        {
            // A chunk is at least 12 bytes even when empty: 4 for the length, 4 for the type and 4
            // for the CRC.
            if (png.Length - pos < 12) throw new PngFormatException($"truncated chunk at byte {pos}");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // Subtracting from what remains, rather than adding to pos, avoids overflow, and the
            // check above keeps the result from going negative. With 20 bytes left, a length of 8
            // passes and 9 is refused.
            if (length > int.MaxValue || length > (uint)(png.Length - pos - 12))
                throw new PngFormatException($"chunk at byte {pos} claims {length} bytes, more than the file holds");
            var typeBytes = png.Slice(pos + 4, 4);
            foreach (byte b in typeBytes)
            {
                if (!char.IsAsciiLetter((char)b)) throw new PngFormatException($"chunk at byte {pos} has no valid type");
            }
            uint type = BinaryPrimitives.ReadUInt32BigEndian(typeBytes);
            var data = png.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            // The CRC covers the type and the data but not the length field, hence the start at
            // pos + 4 and the 4 extra bytes.
            if (System.IO.Hashing.Crc32.HashToUInt32(png.Slice(pos + 4, 4 + (int)length)) != stored)
                throw new PngFormatException($"bad CRC in the {TypeName(type)} chunk at byte {pos}");
            // Since IHDR must come first, the width, height and channels are set by the time the
            // loop ends at IEND.
            if (!seenHeader && type != IHDR) throw new PngFormatException("the first chunk is not IHDR");

            if (type == IHDR)
            {
                if (seenHeader) throw new PngFormatException("more than one IHDR chunk");
                (width, height, channels) = ReadHeader(data);
                seenHeader = true;
            }
            else if (type == IDAT)
            {
                if (idatClosed) throw new PngFormatException("IDAT chunks are not consecutive");
                idat.Add((pos + 8, (int)length));
                idatTotal += length;
            }
            else if (type == IEND)
            {
                seenEnd = true;
                // Leaving here means bytes after IEND are not examined.
                break;
            }
            else if ((typeBytes[0] & 0x20) == 0 && TypeName(type) != "PLTE")
            {
                // A critical chunk we don't know changes how the picture reads: better refuse than guess.
                throw new PngFormatException($"unsupported critical chunk {TypeName(type)}");
            }
            // The first other chunk after image data closes the run, so a later IDAT is refused.
            // Chunks that carry no meaning here, PLTE included, are stepped over.
            if (idat.Count > 0 && type != IDAT) idatClosed = true;
            pos += 12 + (int)length;
        }
        if (!seenEnd) throw new PngFormatException("the file ends before its IEND chunk");
        if (idat.Count == 0) throw new PngFormatException("no image data (IDAT)");

        int stride = width * channels;
        // A filter byte precedes each row, so a 2x2 RGB picture inflates to 2 * (6 + 1) = 14
        // bytes.
        long rawLength = (long)height * (stride + 1);
        // Deflate packs at most about 1032 bytes into one, so a short stream can't fill a big header: refuse
        // it before allocating for the size the header claims.
        if (rawLength > idatTotal * 1032 + 1024)
            throw new PngFormatException($"{idatTotal} bytes of image data can't hold a {width}x{height} picture");

        // Bounded by the file's own length, so it is never larger than what we were handed.
        var compressed = new byte[idatTotal];
        int at = 0;
        foreach (var (offset, len) in idat)
        {
            png.Slice(offset, len).CopyTo(compressed.AsSpan(at));
            at += len;
        }

        var raw = new byte[rawLength];
        try
        {
            using var z = new ZLibStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
            int got = 0;
            while (got < raw.Length)
            {
                // A single Read may return fewer bytes than asked for, so the loop goes on until
                // the buffer is full; zero means the stream ended first.
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) throw new PngFormatException($"image data ends early: {got} of {raw.Length} bytes");
                got += n;
            }
            // Reading on to the end also makes the stream check its own checksum.
            Span<byte> extra = stackalloc byte[1];
            if (z.Read(extra) != 0) throw new PngFormatException("more image data than the header allows");
        }
        catch (InvalidDataException e)
        {
            // ZLibStream reports corrupt data with its own exception type, which TryDecode doesn't
            // catch, so it is converted here.
            throw new PngFormatException("image data is damaged: " + e.Message, e);
        }

        var rgba = new byte[(long)width * height * 4];
        var zeros = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            // Unfilter treats whatever isn't 0 to 3 as filter 4, so larger numbers have to be
            // stopped here.
            if (filter > 4) throw new PngFormatException($"unknown filter type {filter} on row {y}");
            var cur = raw.AsSpan(rowStart + 1, stride);
            // The row above starts at rowStart - (stride + 1), and skipping its filter byte gives
            // rowStart - stride. It was restored in place on the previous pass, so rows must be
            // handled in order.
            var prev = y == 0 ? zeros : raw.AsSpan(rowStart - stride, stride);
            Unfilter(filter, cur, prev, channels);
            var dest = rgba.AsSpan(y * width * 4, width * 4);
            if (channels == 4)
            {
                cur.CopyTo(dest);
            }
            else
            {
                for (int x = 0; x < width; x++)
                {
                    dest[x * 4] = cur[x * 3];
                    dest[x * 4 + 1] = cur[x * 3 + 1];
                    dest[x * 4 + 2] = cur[x * 3 + 2];
                    // RGB files carry no alpha, so each pixel becomes fully opaque.
                    dest[x * 4 + 3] = 255;
                }
            }
        }
        return new RgbaImage(width, height, rgba);
    }

    private static (int Width, int Height, int Channels) ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13) throw new PngFormatException($"IHDR holds {data.Length} bytes, not 13");
        // Read unsigned so that a value with the top bit set fails the upper limit instead of
        // turning negative.
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        // Both limits apply: 16384x1024 is exactly MaxPixels and passes, while 16384x4096 has
        // valid sides but too many pixels.
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels)
            throw new PngFormatException($"picture size {w}x{h} is out of range");
        byte depth = data[8], colour = data[9], compression = data[10], filter = data[11], interlace = data[12];
        if (depth != 8) throw new PngFormatException($"unsupported bit depth {depth}");
        int channels = colour switch
        {
            2 => 3,
            6 => 4,
            _ => throw new PngFormatException($"unsupported colour type {colour}"),
        };
        if (compression != 0) throw new PngFormatException($"unknown compression method {compression}");
        if (filter != 0) throw new PngFormatException($"unknown filter method {filter}");
        if (interlace != 0) throw new PngFormatException("interlaced pictures are not supported");
        return ((int)w, (int)h, channels);
    }

    /// <summary>Filters <paramref name="cur"/> into <paramref name="output"/> and returns the sum of the output as signed bytes.</summary>
    private static long FilterRow(byte filter, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, Span<byte> output, int bpp)
    {
        long sum = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            // Neighbours are taken a whole pixel back, so red is predicted from red. Left of the
            // row's edge they count as zero.
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            int predicted = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The difference wraps modulo 256 and Unfilter's additions wrap back. For a byte of 5
            // predicted as 10, 251 is stored, and 251 + 10 gives 5 again.
            byte v = (byte)(cur[i] - predicted);
            output[i] = v;
            // 251 counts as 5 here, since it reads as -5. Widening to int first matters for -128,
            // whose absolute value doesn't fit an sbyte and would make Math.Abs throw.
            sum += Math.Abs((int)(sbyte)v);
        }
        return sum;
    }

    /// <summary>
    /// Restores a row in place, left to right, because the bytes to the left must already hold
    /// their final values when they are used for prediction.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // The first pixel has no left neighbour and is stored as it is, so the loop starts
                // at the second.
                for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                break;
            case 2:
                for (int i = 0; i < cur.Length; i++) cur[i] += prev[i];
                break;
            case 3:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0;
                    // The sum is formed as int before halving, so 200 and 100 average to 150
                    // instead of wrapping first.
                    cur[i] += (byte)((a + prev[i]) >> 1);
                }
                break;
            default:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0;
                    int c = i >= bpp ? prev[i - bpp] : 0;
                    cur[i] += (byte)Paeth(a, prev[i], c);
                }
                break;
        }
    }

    /// <summary>
    /// Picks whichever neighbour lies closest to a + b - c. With a = 10, b = 20 and c = 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c. The PNG format fixes this order, and changing it would
        // garble pixels on decoding.
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, uint type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        BinaryPrimitives.WriteUInt32BigEndian(head[4..], type);
        s.Write(head);
        s.Write(data);
        var hash = new System.IO.Hashing.Crc32();
        // Hashing starts at the type, leaving out the length, to match the check made on reading.
        hash.Append(head[4..]);
        hash.Append(data);
        uint crc = hash.GetCurrentHashAsUInt32();
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static string TypeName(uint type) =>
        string.Create(4, type, static (span, t) =>
        {
            // Takes the highest byte first, undoing the big-endian read, so 0x49484452 gives
            // "IHDR".
            for (int i = 0; i < 4; i++) span[i] = (char)((t >> (24 - 8 * i)) & 0xFF);
        });
}
