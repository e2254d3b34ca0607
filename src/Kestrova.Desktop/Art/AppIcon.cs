using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Numerics;
using Kestrova.Platform.Services;

namespace Kestrova.Desktop.Art;

/// <summary>
/// The game's own icon: the yellow Kestrel seen from above on a night street, police lights glowing red
/// and blue behind it, on a rounded square. Painted on the CPU from distance fields, so it is sharp at
/// every size and needs no window: the window's icon at start-up, and the icon files of the release builds
/// (PNG for Linux, ICO for Windows, ICNS for macOS) written by <see cref="WriteFiles"/>.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the icon files carry.</summary>
    public static readonly ImmutableArray<int> IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    public const int WindowSize = 64;
    public const int PngSize = 512;

    private static readonly Vector3 SkyTop = Rgb(0x1a, 0x3a, 0x5c), SkyBottom = Rgb(0x0a, 0x16, 0x26);
    private static readonly Vector3 Road = Rgb(0x2b, 0x2f, 0x36), RoadLine = Rgb(0xe8, 0xe4, 0xd6);
    private static readonly Vector3 Siren = Rgb(0xff, 0x3a, 0x3a), SirenBlue = Rgb(0x3a, 0x7a, 0xff);
    private static readonly Vector3 Body = Rgb(0xe8, 0xb2, 0x3a), BodyDark = Rgb(0xa8, 0x76, 0x1c), Roof = Rgb(0xf6, 0xcf, 0x6a);
    private static readonly Vector3 Glass = Rgb(0x1c, 0x25, 0x31), Tyre = Rgb(0x16, 0x17, 0x1a);
    private static readonly Vector3 Headlight = Rgb(0xff, 0xf4, 0xc8), Shadow = Rgb(0, 0, 0);

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>Straight-alpha RGBA bytes of the icon at <paramref name="size"/> × <paramref name="size"/>.</summary>
    public static byte[] Paint(int size)
    {
        if (size < 8 || size > 2048) throw new ArgumentOutOfRangeException(nameof(size), "icons are 8 to 2048 pixels");
        var rgba = new byte[size * size * 4];
        // Four samples a pixel: the distance edges alone would soften the small sizes too much.
        float px = 1f / size;
        // Rows are independent; the big macOS sizes would take a second on one core.
        Parallel.For(0, size, y =>
        {
            ReadOnlySpan<Vector2> taps = [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f)];
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                foreach (var t in taps)
                {
                    var c = Sample(new Vector2((x + t.X) * px, (y + t.Y) * px), px);
                    sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                }
                sum /= taps.Length;
                int o = (y * size + x) * 4;
                if (sum.W <= 0) continue;
                rgba[o] = ToByte(sum.X / sum.W);
                rgba[o + 1] = ToByte(sum.Y / sum.W);
                rgba[o + 2] = ToByte(sum.Z / sum.W);
                rgba[o + 3] = ToByte(sum.W);
            }
        });
        return rgba;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>The icon's colour (straight RGB and coverage) at point p of the unit square, y down.</summary>
    private static Vector4 Sample(Vector2 p, float px)
    {
        float tile = RoundedBox(p - new Vector2(0.5f), new Vector2(0.46f), 0.2f);
        float tileCover = Cover(tile, px);
        if (tileCover <= 0) return Vector4.Zero;

        // The night sky, with the street running up the middle.
        var c = Vector3.Lerp(SkyTop, SkyBottom, p.Y);
        float road = MathF.Abs(p.X - 0.5f) - 0.24f;
        c = Vector3.Lerp(c, Road, Cover(road, px) * 0.9f);
        float dash = MathF.Abs(p.X - 0.5f) - 0.014f;
        float dashes = MathF.Abs(((p.Y * 5f) % 1f) - 0.5f) - 0.22f;
        c = Vector3.Lerp(c, RoadLine, Cover(MathF.Max(dash, dashes), px) * 0.55f);

        // Sirens light the street from behind the car.
        c += Siren * Glow(p, new Vector2(0.2f, 0.9f), 0.5f) * 1.4f;
        c += SirenBlue * Glow(p, new Vector2(0.8f, 0.9f), 0.5f) * 1.4f;

        // The car, tipped into a turn, with its shadow thrown down and to the right.
        const float Turn = -0.32f;
        var carAt = new Vector2(0.5f, 0.47f);
        var q = Rotate(p - carAt, Turn);
        var shadowQ = Rotate(p - carAt - new Vector2(0.015f, 0.02f), Turn);
        c = Vector3.Lerp(c, Shadow, Cover(RoundedBox(shadowQ, new Vector2(0.16f, 0.29f), 0.09f), MathF.Max(px, 0.03f)) * 0.5f);
        foreach (var wheel in (ReadOnlySpan<Vector2>)[new(-0.15f, -0.16f), new(0.15f, -0.16f), new(-0.15f, 0.17f), new(0.15f, 0.17f)])
            c = Vector3.Lerp(c, Tyre, Cover(RoundedBox(q - wheel, new Vector2(0.03f, 0.06f), 0.02f), px));
        float body = RoundedBox(q, new Vector2(0.15f, 0.28f), 0.085f);
        var paint = Vector3.Lerp(Body, BodyDark, Math.Clamp((q.X + 0.15f) / 0.3f * 0.6f, 0f, 1f) * 0.5f);
        c = Vector3.Lerp(c, paint, Cover(body, px));
        c = Vector3.Lerp(c, BodyDark, Cover(MathF.Abs(body + 0.012f) - 0.006f, px) * 0.5f);
        c = Vector3.Lerp(c, Glass, Cover(RoundedBox(q - new Vector2(0, -0.1f), new Vector2(0.11f, 0.055f), 0.03f), px));
        c = Vector3.Lerp(c, Glass, Cover(RoundedBox(q - new Vector2(0, 0.15f), new Vector2(0.1f, 0.04f), 0.025f), px));
        c = Vector3.Lerp(c, Roof, Cover(RoundedBox(q - new Vector2(0, 0.025f), new Vector2(0.1f, 0.07f), 0.04f), px));
        foreach (var lamp in (ReadOnlySpan<Vector2>)[new(-0.09f, -0.265f), new(0.09f, -0.265f)])
            c = Vector3.Lerp(c, Headlight, Cover(RoundedBox(q - lamp, new Vector2(0.035f, 0.014f), 0.01f), px));

        // A thin light rim keeps the tile apart from dark desktops.
        c = Vector3.Lerp(c, new Vector3(1f), Cover(MathF.Abs(tile + 0.006f) - 0.004f, px) * 0.25f);
        return new Vector4(Vector3.Clamp(c, Vector3.Zero, Vector3.One), tileCover);
    }

    /// <summary>Coverage of a shape from its signed distance, one pixel of soft edge.</summary>
    private static float Cover(float distance, float px) => Math.Clamp(0.5f - distance / px, 0f, 1f);

    private static float Glow(Vector2 p, Vector2 centre, float radius)
    {
        float d = Vector2.Distance(p, centre) / radius;
        return d >= 1 ? 0 : (1 - d) * (1 - d);
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float s = MathF.Sin(angle), k = MathF.Cos(angle);
        return new Vector2(v.X * k - v.Y * s, v.X * s + v.Y * k);
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static byte[] Png(int size) => Backend.PngFile.Encode(size, size, Paint(size));

    /// <summary>A Windows icon: one PNG entry per size (Windows reads PNG entries since Vista).</summary>
    public static byte[] Ico(IReadOnlyList<int> sizes)
    {
        var pngs = new List<byte[]>(sizes.Count);
        foreach (int s in sizes) pngs.Add(Png(s));
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(head, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)sizes.Count);
        ms.Write(head[..6]);
        int offset = 6 + 16 * sizes.Count;
        for (int i = 0; i < sizes.Count; i++)
        {
            head.Clear();
            // 0 stands for 256 in the one-byte width and height.
            head[0] = (byte)(sizes[i] >= 256 ? 0 : sizes[i]);
            head[1] = head[0];
            BinaryPrimitives.WriteUInt16LittleEndian(head[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(head[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(head[8..], pngs[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(head[12..], offset);
            ms.Write(head);
            offset += pngs[i].Length;
        }
        foreach (var png in pngs) ms.Write(png);
        return ms.ToArray();
    }

    /// <summary>A macOS icon: PNG entries at 128, 256, 512 and 1024 pixels, big-endian lengths.</summary>
    public static byte[] Icns()
    {
        var entries = new (string Type, int Size)[] { ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) };
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach (var (type, size) in entries)
        {
            var png = Png(size);
            for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(head[4..], png.Length + 8);
            body.Write(head);
            body.Write(png);
        }
        var file = new byte[8 + body.Length];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }

    /// <summary>
    /// Writes kestrova.png (512 px), kestrova.ico and kestrova.icns into <paramref name="dir"/>; the error, or null.
    /// </summary>
    public static string? WriteFiles(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "kestrova.png"), Png(PngSize));
            File.WriteAllBytes(Path.Combine(dir, "kestrova.ico"), Ico(IcoSizes));
            File.WriteAllBytes(Path.Combine(dir, "kestrova.icns"), Icns());
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
