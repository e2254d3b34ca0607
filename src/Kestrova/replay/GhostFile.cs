using System.Numerics;
using System.Text;
using Kestrova.Platform.Storage;
using Kestrova.Saving;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrova.Replay;

/// <summary>
/// The path of the best recorded run: the player's car's pose at each fixed step, in fixed point (a
/// hundredth of a unit, 360/65536 of a degree), so two minutes of driving take about 36 KB.
/// </summary>
public sealed class GhostPath
{
    public const float PositionScale = 100f;
    public const float AngleScale = 65536f / 360f;

    private readonly short[] xs;
    private readonly short[] ys;
    private readonly ushort[] angles;

    public GhostPath(int capacity)
    {
        xs = new short[capacity];
        ys = new short[capacity];
        angles = new ushort[capacity];
    }

    public int Capacity => xs.Length;
    public int Count { get; private set; }
    public int Car { get; set; }
    /// <summary>The run's time in seconds.</summary>
    public float Time { get; set; }
    /// <summary>The fixed step the poses were taken at, in seconds.</summary>
    public float Step { get; set; } = 0.02f;

    public void Clear() => Count = 0;

    /// <summary>Adds a pose; false (and nothing written) once the path is full.</summary>
    public bool Add(Vector2 position, float rotation)
    {
        if (Count >= xs.Length) return false;
        xs[Count] = Quantize(position.X);
        ys[Count] = Quantize(position.Y);
        float r = rotation % 360f;
        if (r < 0) r += 360f;
        angles[Count] = (ushort)((int)MathF.Round(r * AngleScale) & 0xFFFF);
        Count++;
        return true;
    }

    private static short Quantize(float v) => (short)Math.Clamp((int)MathF.Round(v * PositionScale), short.MinValue, short.MaxValue);

    public Vector2 PositionAt(int i) => new(xs[i] / PositionScale, ys[i] / PositionScale);

    public float RotationAt(int i) => angles[i] / AngleScale;

    public void CopyFrom(GhostPath other)
    {
        int n = Math.Min(other.Count, Capacity);
        Array.Copy(other.xs, xs, n);
        Array.Copy(other.ys, ys, n);
        Array.Copy(other.angles, angles, n);
        Count = n;
        Car = other.Car;
        Time = other.Time;
        Step = other.Step;
    }

    internal void Raw(int i, out short x, out short y, out ushort a)
    {
        x = xs[i];
        y = ys[i];
        a = angles[i];
    }

    internal void AddRaw(short x, short y, ushort a)
    {
        xs[Count] = x;
        ys[Count] = y;
        angles[Count] = a;
        Count++;
    }
}

/// <summary>
/// "ghost.bin" beside the save, in the same self-describing way as the save file, little-endian:
/// <code>
/// "KGHO"  magic
/// u16     format version (1)
/// u32     payload length
/// payload:
///   str   record type name ("GhostRun")
///   u16   member count, then per member: str name, str type name
///         car Int32, time Single, step Single, poses Pose16[]
///   values in that order; Pose16[] is an i32 count, then per pose i16 x, i16 y (hundredths of a unit), u16 angle
/// u32     CRC-32 of the payload
/// </code>
/// </summary>
public static class GhostFile
{
    public const string FileName = "ghost.bin";
    public const ushort Version = 1;
    public const string RecordType = "GhostRun";
    /// <summary>Ten minutes of fixed steps at 50 a second; a longer run keeps its first ten minutes.</summary>
    public const int MaxPoses = 30000;
    public const int MaxFileBytes = 64 + MaxPoses * 6 + 256;

    private static ReadOnlySpan<byte> Magic => "KGHO"u8;

    private static readonly (string Name, string Type)[] Members =
    [
        ("car", "Int32"), ("time", "Single"), ("step", "Single"), ("poses", "Pose16[]"),
    ];

    public static byte[] Write(GhostPath path)
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            RecordFile.WriteDescription(w, RecordType, Members);
            w.Write(path.Car);
            w.Write(path.Time);
            w.Write(path.Step);
            w.Write(path.Count);
            for (int i = 0; i < path.Count; i++)
            {
                path.Raw(i, out short x, out short y, out ushort a);
                w.Write(x);
                w.Write(y);
                w.Write(a);
            }
        }
        return RecordFile.Frame(Magic, Version, payload.ToArray());
    }

    /// <summary>Reads a ghost; false with a reason unless the bytes are a whole, intact ghost of ours.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out GhostPath? path, out string error)
    {
        path = null;
        error = "";
        if (file.Length > MaxFileBytes) return Fail($"{file.Length} bytes, too large for a ghost", out error);
        if (!RecordFile.TryUnframe(file, Magic, Version, "ghost", out var payload, out error)) return false;
        var r = new SpanReader(payload);
        if (!RecordFile.TryReadDescription(ref r, RecordType, Members, "ghost", out error)) return false;
        if (r.Remaining < 16) return Fail("values cut short", out error);
        r.ReadInt32(out int car);
        r.ReadSingle(out float time);
        r.ReadSingle(out float step);
        r.ReadInt32(out int poses);
        if (car < 0 || car > 63) return Fail($"car {car} out of range", out error);
        if (!float.IsFinite(time) || time < 0 || time > 1e7f) return Fail("run time out of range", out error);
        if (!float.IsFinite(step) || step <= 0 || step > 1f) return Fail("step out of range", out error);
        if (poses < 0 || poses > MaxPoses) return Fail($"{poses} poses, more than a ghost holds", out error);
        if (r.Remaining != poses * 6) return Fail("pose count does not match the bytes left", out error);
        var result = new GhostPath(poses) { Car = car, Time = time, Step = step };
        for (int i = 0; i < poses; i++)
        {
            r.ReadInt16(out short x);
            r.ReadInt16(out short y);
            r.ReadUInt16(out ushort a);
            result.AddRaw(x, y, a);
        }
        path = result;
        return true;
    }

    /// <summary>Loads the ghost beside the save; a missing one is none, a damaged one is set aside and is none.</summary>
    public static GhostPath? Load(string path, ILogger? log = null) => Load(path, log, out _);

    /// <summary>As <see cref="Load(string, ILogger?)"/>; <paramref name="leftAlone"/> when the file is there but could not be opened.</summary>
    public static GhostPath? Load(string path, ILogger? log, out bool leftAlone)
    {
        log ??= NullLogger.Instance;
        leftAlone = false;
        var file = FileReader.Read(path, MaxFileBytes);
        if (file.Status == FileReadStatus.Missing) return null;
        string reason = file.Reason;
        if (file.Ok && TryRead(file.Bytes, out var ghost, out reason)) return ghost;
        if (!file.Ok && !file.Damaged)
        {
            // Not bad bytes: the ghost may be whole, so it stays where it is.
            leftAlone = true;
            log.LogWarning("Ghost {Path} could not be opened ({Reason}); no ghost this session, and none kept", path, reason);
            return null;
        }
        var aside = AtomicFile.SetAside(path, DateTime.UtcNow);
        log.LogWarning("Ghost {Path} could not be read ({Reason}); kept as {Aside}, no ghost until the next best run", path, reason,
            aside ?? "(could not move)");
        return null;
    }

    /// <summary>Writes the ghost whole; a failure is logged and the old ghost stays.</summary>
    public static bool Save(string path, GhostPath ghost, ILogger? log = null)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, Write(ghost));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (log ?? NullLogger.Instance).LogError("Ghost could not be written to {Path}: {Reason}", path, e.Message);
            return false;
        }
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
