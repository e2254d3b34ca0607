using System.Buffers.Binary;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Kestrova.Platform.Storage;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>
/// Every picture the game paints at start-up, baked once and kept in the data folder, so later starts
/// read them instead of drawing them (the city alone takes a second to draw). The file is keyed by a
/// hash of what the pictures are made from (the map, the cars, the font) and of the art code itself (the
/// module's build id), so a new map or new drawing code paints afresh. A missing, stale or damaged file is
/// painted again without a word to the player; nothing in it is used before its key, sizes and hash agree.
/// </summary>
public sealed class PictureCache
{
    public const string FileName = "pictures.bin";
    private const uint Magic = 0x5052544B; // "KTRP"
    // 2: the body's check is XXH128 (the file is ours to find damage in, not to guard against anyone; SHA-256 cost
    // a start 15-20 ms for its 24 MB).
    private const int FormatVersion = 2;
    private const int HashBytes = 32;
    private const int HeaderBytes = 4 + 4 + HashBytes + HashBytes + 4;
    // The city is a few thousand pixels a side; no picture of ours is larger, and the whole set is far below this.
    private const int MaxSide = 8192;
    // The city's textures and every car's are well under this; more is not a file of ours.
    private const int MaxFileBytes = 256 << 20;
    // The map, the cars and the font the pictures are painted from.
    private const int MaxSourceBytes = 64 << 20;

    private readonly ILogger? log;
    private readonly BackgroundFileWriter.Lane writer;
    private Task pending = Task.CompletedTask;

    /// <param name="files">The game's one file writer; absent: one of its own (tests).</param>
    public PictureCache(string path, byte[] key, ILogger? log = null, BackgroundFileWriter? files = null)
    {
        writer = (files ?? new BackgroundFileWriter()).NewLane(ReportFailures);
        if (key.Length != HashBytes) throw new ArgumentException("the key is a SHA-256 hash", nameof(key));
        Path = path;
        Key = key;
        this.log = log;
    }

    public string Path { get; }
    public byte[] Key { get; }

    /// <summary>Whether the pictures came from the file, and how long getting them took.</summary>
    public bool LoadedFromFile { get; private set; }
    public double Milliseconds { get; set; }

    /// <summary>The key for the files the pictures are made from and the code that paints them.</summary>
    public static byte[] KeyFor(IEnumerable<byte[]> sources)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(typeof(PictureCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        // The garage cards' bars come from driving the cars in the game's own code.
        hash.AppendData(typeof(Kestrova.Progression.CarHandling).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        foreach (var s in sources)
        {
            hash.AppendData(BitConverter.GetBytes(s.Length));
            hash.AppendData(s);
        }
        return hash.GetHashAndReset();
    }

    /// <summary>
    /// The cache in <paramref name="dataDir"/> for pictures made from <paramref name="sourceFiles"/> (a missing
    /// one counts as empty: the font may be absent); null when the folder can't be used.
    /// </summary>
    public static PictureCache? For(string dataDir, IEnumerable<string> sourceFiles, ILogger? log = null, BackgroundFileWriter? files = null)
    {
        try
        {
            var sources = new List<byte[]>();
            foreach (var f in sourceFiles)
            {
                var read = FileReader.Read(f, MaxSourceBytes);
                if (read.Status is not (FileReadStatus.Read or FileReadStatus.Missing)) throw new IOException($"{f}: {read.Reason}");
                sources.Add(read.Bytes);
            }
            return new PictureCache(System.IO.Path.Combine(dataDir, FileName), KeyFor(sources), log, files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.LogInformation("Pictures are painted at every start: {Reason}", e.Message);
            return null;
        }
    }

    /// <summary>
    /// The stored pictures when the file is there, made for this key, holds exactly the <paramref name="expected"/>
    /// names at their sizes, and is whole; otherwise false, and the caller paints them.
    /// </summary>
    public bool TryLoad(IReadOnlyDictionary<string, (int Width, int Height)> expected, out Dictionary<string, (int Width, int Height, ReadOnlyMemory<byte> Rgba)> pictures)
    {
        pictures = [];
        // The file for these pictures has exactly this size: never read a byte more.
        long fileSize = SizeFor(expected);
        if (fileSize > MaxFileBytes) return Stale("more pictures than the file may hold");
        var read = FileReader.Read(Path, (int)fileSize);
        if (read.Status == FileReadStatus.Missing) return false;
        if (!read.Ok) return Stale(read.Reason);
        if (!TryRead(read.Bytes, expected, out pictures, out var why)) return Stale(why);
        LoadedFromFile = true;
        return true;
    }

    /// <summary>The pictures in a file's bytes when they are made for this key, exactly the expected ones, and whole.</summary>
    public bool TryRead(ReadOnlyMemory<byte> file, IReadOnlyDictionary<string, (int Width, int Height)> expected,
        out Dictionary<string, (int Width, int Height, ReadOnlyMemory<byte> Rgba)> pictures, out string reason)
    {
        pictures = [];
        reason = "";
        var span = file.Span;
        if (span.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) return Refuse("not a picture file", out reason);
        if (BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != FormatVersion) return Refuse("another format version", out reason);
        if (!span.Slice(8, HashBytes).SequenceEqual(Key)) return Refuse("painted for other content or art code", out reason);
        var body = span[HeaderBytes..];
        Span<byte> check = stackalloc byte[HashBytes];
        BodyCheck(body, check);
        if (!check.SequenceEqual(span.Slice(8 + HashBytes, HashBytes))) return Refuse("damaged", out reason);
        int count = BinaryPrimitives.ReadInt32LittleEndian(span[(8 + 2 * HashBytes)..]);
        if (count != expected.Count) return Refuse("another set of pictures", out reason);
        var found = new Dictionary<string, (int Width, int Height, ReadOnlyMemory<byte> Rgba)>(count);
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            if (body.Length - at < 2) return Refuse("cut short", out reason);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(body[at..]);
            at += 2;
            if (body.Length - at < nameLength + 8) return Refuse("cut short", out reason);
            string name = Encoding.UTF8.GetString(body.Slice(at, nameLength));
            at += nameLength;
            int w = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
            int h = BinaryPrimitives.ReadInt32LittleEndian(body[(at + 4)..]);
            at += 8;
            if (!expected.TryGetValue(name, out var size) || size != (w, h) || w <= 0 || h <= 0 || w > MaxSide || h > MaxSide)
                return Refuse($"picture {name} is not one of ours at {w}x{h}", out reason);
            long bytes = (long)w * h * 4;
            if (body.Length - at < bytes) return Refuse("cut short", out reason);
            // The pixels stay in the file's bytes: no copy of the whole set on the way to the GPU.
            found[name] = (w, h, file.Slice(HeaderBytes + at, (int)bytes));
            at += (int)bytes;
        }
        if (at != body.Length || found.Count != count) return Refuse("stray bytes at the end, or a picture twice", out reason);
        pictures = found;
        return true;
    }

    /// <summary>What the header holds to tell a whole body from a damaged one: its XXH128, then zeros to the slot's 32 bytes.</summary>
    public static void BodyCheck(ReadOnlySpan<byte> body, Span<byte> into)
    {
        into[..HashBytes].Clear();
        System.IO.Hashing.XxHash128.Hash(body, into);
    }

    private static bool Refuse(string why, out string reason)
    {
        reason = why;
        return false;
    }

    private Dictionary<string, (int Width, int Height, ReadOnlyMemory<byte> Rgba)>? prepared;
    private IReadOnlyDictionary<string, (int Width, int Height)>? preparedFor;

    /// <summary>Reads and checks the file ahead (any thread: no window is needed), for <see cref="TryTake"/>.</summary>
    public void Prepare(IReadOnlyDictionary<string, (int Width, int Height)> expected)
    {
        if (TryLoad(expected, out var pictures))
        {
            prepared = pictures;
            preparedFor = expected;
        }
    }

    /// <summary>The pictures read by <see cref="Prepare"/>, or read now.</summary>
    public bool TryTake(IReadOnlyDictionary<string, (int Width, int Height)> expected, out Dictionary<string, (int Width, int Height, ReadOnlyMemory<byte> Rgba)> pictures)
    {
        if (prepared != null && preparedFor != null && SameSizes(preparedFor, expected))
        {
            pictures = prepared;
            prepared = null;
            return true;
        }
        return TryLoad(expected, out pictures);
    }

    private static bool SameSizes(IReadOnlyDictionary<string, (int Width, int Height)> a, IReadOnlyDictionary<string, (int Width, int Height)> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (name, size) in a)
            if (!b.TryGetValue(name, out var other) || other != size) return false;
        return true;
    }

    private bool Stale(string why)
    {
        log?.LogInformation("Pictures in {Path} not used ({Reason}); painting them", Path, why);
        return false;
    }

    /// <summary>The size in bytes of the file that holds exactly these pictures.</summary>
    public static long SizeFor(IReadOnlyDictionary<string, (int Width, int Height)> pictures)
    {
        long size = HeaderBytes;
        foreach (var (name, (w, h)) in pictures) size += 2 + Encoding.UTF8.GetByteCount(name) + 8 + (long)w * h * 4;
        return size;
    }

    /// <summary>The whole file for a set of pictures.</summary>
    public byte[] Encode(IReadOnlyList<(string Name, int Width, int Height, byte[] Rgba)> pictures)
    {
        long size = HeaderBytes;
        foreach (var p in pictures) size += 2 + Encoding.UTF8.GetByteCount(p.Name) + 8 + p.Rgba.Length;
        var file = new byte[size];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        Key.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[(8 + 2 * HashBytes)..], pictures.Count);
        int at = HeaderBytes;
        foreach (var (name, w, h, rgba) in pictures)
        {
            var n = Encoding.UTF8.GetBytes(name);
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)n.Length);
            n.CopyTo(span[(at + 2)..]);
            at += 2 + n.Length;
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], w);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], h);
            at += 8;
            rgba.CopyTo(span[at..]);
            at += rgba.Length;
        }
        BodyCheck(span[HeaderBytes..], span.Slice(8 + HashBytes, HashBytes));
        return file;
    }

    /// <summary>
    /// Keeps the painted textures: their pixels are read back here (the window's thread), packed and written
    /// whole on another thread. A failure only means painting them again next time.
    /// </summary>
    public unsafe void Store(IReadOnlyDictionary<string, Texture2D> art)
    {
        var pictures = new List<(string, int, int, byte[])>(art.Count);
        foreach (var (name, tex) in art)
        {
            Image img = Raylib.LoadImageFromTexture(tex);
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[img.Width * img.Height * 4];
            fixed (byte* dst = rgba) Buffer.MemoryCopy(img.Data, dst, rgba.Length, rgba.Length);
            pictures.Add((name, img.Width, img.Height, rgba));
            Raylib.UnloadImage(img);
        }
        pending = Task.Run(() => writer.Write(Path, Encode(pictures)));
    }

    private IReadOnlyDictionary<string, Texture2D>? toStore;

    /// <summary>Notes painted pictures to keep; <see cref="StorePainted"/> keeps them once the first frame is shown.</summary>
    public void StoreAfterFirstFrame(IReadOnlyDictionary<string, Texture2D> art) => toStore = art;

    /// <summary>Keeps the pictures noted by <see cref="StoreAfterFirstFrame"/>, if any (the window's thread).</summary>
    public void StorePainted()
    {
        if (toStore == null) return;
        var art = toStore;
        toStore = null;
        Store(art);
    }

    /// <summary>Waits for pictures on their way to the disk (before the program exits).</summary>
    public void Flush()
    {
        // A window closed before its first frame still keeps what it painted.
        StorePainted();
        pending.Wait();
        writer.Flush();
    }

    private void ReportFailures()
    {
        var failed = new List<(string Path, string Reason)>();
        if (writer.TakeFailures(failed) > 0) log?.LogInformation("Pictures not kept: {Reason}", failed[0].Reason);
    }

    /// <summary>Times <paramref name="work"/> into <see cref="Milliseconds"/>.</summary>
    public T Timed<T>(Func<T> work)
    {
        long t0 = Stopwatch.GetTimestamp();
        var result = work();
        Milliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return result;
    }
}
