using System.Buffers.Binary;
using System.Text;
using Kestrova.Flow;

namespace Kestrova.Saving;

/// <summary>
/// The save file's own self-describing layout for one <see cref="Data"/> record, little-endian:
/// <code>
/// "KSAV"  magic
/// u16     format version (1)
/// u32     payload length
/// payload:
///   str   record type name ("Data")
///   u16   member count
///   per member, in declaration order: str name, str type name ("Int32", "Boolean", "Boolean[]")
///   per member, in the same order: its value (Int32: 4 bytes; Boolean: 1 byte; Boolean[]: i32 length, then 1 byte each)
/// u32     CRC-32 of the payload
/// </code>
/// where str is a u16 byte count followed by UTF-8. The reader checks every length against what is left,
/// so a damaged file gives an error, never a huge allocation.
/// </summary>
public static class SaveFormat
{
    public const ushort Version = 1;
    public const string RecordType = "Data";
    public const string Int32Type = "Int32";
    public const string BooleanType = "Boolean";
    public const string BooleanArrayType = "Boolean[]";

    /// <summary>A save is well under a kilobyte; anything this large is not ours.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private static ReadOnlySpan<byte> Magic => "KSAV"u8;
    private const int HeaderBytes = RecordFile.HeaderBytes;
    private const int ChecksumBytes = RecordFile.ChecksumBytes;

    // The record's members, as the file names them.
    private static readonly (string Name, string Type)[] Members =
    [
        ("totalpoints", Int32Type),
        ("besttime", Int32Type),
        ("bought", BooleanArrayType),
        ("completed", Int32Type),
    ];

    public static byte[] Write(Data data)
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            RecordFile.WriteDescription(w, RecordType, Members);
            w.Write(data.totalpoints);
            w.Write(data.besttime);
            var bought = data.bought ?? [];
            w.Write(bought.Length);
            foreach (bool b in bought) w.Write(b);
            w.Write(data.completed);
        }
        return RecordFile.Frame(Magic, Version, payload.ToArray());
    }

    /// <summary>Reads one record; false with a reason when the bytes are not a whole, intact save of ours.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out Data? data, out string error)
    {
        data = null;
        if (file.Length == 0) return Fail("the file is empty", out error);
        if (file.Length > MaxFileBytes) return Fail($"the file is {file.Length} bytes, too large for a save", out error);
        if (file.Length < HeaderBytes + ChecksumBytes || !file[..4].SequenceEqual(Magic))
            return Fail("not a save file (no magic)", out error);
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != Version) return Fail($"unknown format version {version}", out error);
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[6..]);
        if (length != (uint)(file.Length - HeaderBytes - ChecksumBytes))
            return Fail($"payload length {length} does not match the file ({file.Length} bytes): truncated or padded", out error);
        var payload = file.Slice(HeaderBytes, (int)length);
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(file[(HeaderBytes + (int)length)..]);
        if (stored != Crc32.Compute(payload)) return Fail("checksum mismatch", out error);

        var r = new SpanReader(payload);
        if (!r.ReadString(out var type)) return Fail("record type name cut short", out error);
        if (type != RecordType) return Fail($"record of type {type}, not {RecordType}", out error);
        if (!r.ReadUInt16(out ushort count)) return Fail("member count cut short", out error);
        // Each description takes at least two empty strings' worth of bytes.
        if (count * 4 > r.Remaining) return Fail($"{count} members claimed with {r.Remaining} bytes left", out error);
        var names = new string[count];
        var types = new string[count];
        for (int i = 0; i < count; i++)
        {
            if (!r.ReadString(out names[i]) || !r.ReadString(out types[i])) return Fail($"member {i} description cut short", out error);
        }

        var result = new Data();
        bool hasPoints = false, hasBest = false, hasBought = false, hasCompleted = false;
        for (int i = 0; i < count; i++)
        {
            switch (types[i])
            {
                case Int32Type:
                {
                    if (!r.ReadInt32(out int v)) return Fail($"value of {names[i]} cut short", out error);
                    switch (names[i])
                    {
                        case "totalpoints": result.totalpoints = v; hasPoints = true; break;
                        case "besttime": result.besttime = v; hasBest = true; break;
                        case "completed": result.completed = v; hasCompleted = true; break;
                    }
                    break;
                }
                case BooleanType:
                    if (!r.ReadBoolean(out _)) return Fail($"value of {names[i]} cut short or not a boolean", out error);
                    break;
                case BooleanArrayType:
                {
                    if (!r.ReadInt32(out int n)) return Fail($"length of {names[i]} cut short", out error);
                    if (n < 0 || n > r.Remaining) return Fail($"{names[i]} claims {n} entries with {r.Remaining} bytes left", out error);
                    var flags = new bool[n];
                    for (int k = 0; k < n; k++)
                        if (!r.ReadBoolean(out flags[k])) return Fail($"entry {k} of {names[i]} is not a boolean", out error);
                    if (names[i] == "bought")
                    {
                        result.bought = flags;
                        hasBought = true;
                    }
                    break;
                }
                default:
                    return Fail($"member {names[i]} has unknown type {types[i]}", out error);
            }
        }
        if (r.Remaining != 0) return Fail($"{r.Remaining} stray bytes after the values", out error);
        if (!(hasPoints && hasBest && hasBought && hasCompleted)) return Fail("a member of the record is missing", out error);
        data = result;
        error = "";
        return true;
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}

/// <summary>CRC-32 (IEEE 802.3, as zip and PNG use it) of the files the game writes; the library's, one for all.</summary>
public static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);
}
