using System.Buffers.Binary;
using System.Text;

namespace Kestrova.Saving;

/// <summary>
/// The framing the game's binary files share (magic, u16 version, u32 payload length, payload, CRC-32 of
/// the payload) and the pieces of the self-describing payload: u16-counted UTF-8 strings and a member list.
/// </summary>
internal static class RecordFile
{
    public const int HeaderBytes = 4 + 2 + 4;
    public const int ChecksumBytes = 4;

    /// <summary>Wraps a payload in the header and checksum.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> magic, ushort version, ReadOnlySpan<byte> body)
    {
        var file = new byte[HeaderBytes + body.Length + ChecksumBytes];
        magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), version);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)body.Length);
        body.CopyTo(file.AsSpan(HeaderBytes));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(HeaderBytes + body.Length), Crc32.Compute(body));
        return file;
    }

    /// <summary>
    /// Checks a framed file whole (magic, version, length, checksum) and gives its payload; false with the reason,
    /// naming the file as <paramref name="what"/> ("ghost"), unless it is an intact file of that kind and version.
    /// </summary>
    public static bool TryUnframe(ReadOnlySpan<byte> file, ReadOnlySpan<byte> magic, ushort version, string what,
        out ReadOnlySpan<byte> payload, out string error)
    {
        payload = default;
        error = "";
        if (file.Length < HeaderBytes + ChecksumBytes || !file[..4].SequenceEqual(magic)) error = $"not a {what} file (no magic)";
        else if (BinaryPrimitives.ReadUInt16LittleEndian(file[4..]) is var v && v != version) error = $"unknown {what} version {v}";
        else
        {
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[6..]);
            if (length != (uint)(file.Length - HeaderBytes - ChecksumBytes)) error = "payload length does not match the file: truncated or padded";
            else
            {
                payload = file.Slice(HeaderBytes, (int)length);
                if (BinaryPrimitives.ReadUInt32LittleEndian(file[(HeaderBytes + (int)length)..]) != Crc32.Compute(payload))
                    error = "checksum mismatch";
            }
        }
        return error.Length == 0;
    }

    /// <summary>Reads the record type and member list <see cref="WriteDescription"/> wrote; false with the reason unless they are these.</summary>
    public static bool TryReadDescription(ref SpanReader r, string recordType, ReadOnlySpan<(string Name, string Type)> members, string what,
        out string error)
    {
        // Names in the member list are short; a longer one is damage, not a newer file.
        const int MaxNameBytes = 64;
        error = "";
        if (!r.ReadString(out var type, MaxNameBytes) || type != recordType) error = $"not a {what} record";
        else if (!r.ReadUInt16(out ushort count) || count != members.Length) error = "unexpected member list";
        else
        {
            foreach (var (name, t) in members)
            {
                if (r.ReadString(out var n, MaxNameBytes) && r.ReadString(out var tn, MaxNameBytes) && n == name && tn == t) continue;
                error = "unexpected member list";
                break;
            }
        }
        return error.Length == 0;
    }

    public static void WriteString(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>An unsigned LEB128 number (what <see cref="SpanReader.ReadCount"/> reads).</summary>
    public static void WriteCount(BinaryWriter w, int v)
    {
        uint u = (uint)v;
        while (u >= 0x80)
        {
            w.Write((byte)(u | 0x80));
            u >>= 7;
        }
        w.Write((byte)u);
    }

    /// <summary>The record type name, then the member count and each member's name and type name.</summary>
    public static void WriteDescription(BinaryWriter w, string recordType, ReadOnlySpan<(string Name, string Type)> members)
    {
        WriteString(w, recordType);
        w.Write((ushort)members.Length);
        foreach (var (name, type) in members)
        {
            WriteString(w, name);
            WriteString(w, type);
        }
    }
}

/// <summary>Reads forward through a span; every read says whether the bytes were there.</summary>
internal ref struct SpanReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ReadOnlySpan<byte> span;
    private int at;

    public SpanReader(ReadOnlySpan<byte> span)
    {
        this.span = span;
        at = 0;
    }

    public readonly int Remaining => span.Length - at;

    public bool ReadUInt16(out ushort v)
    {
        v = 0;
        if (Remaining < 2) return false;
        v = BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);
        at += 2;
        return true;
    }

    public bool ReadInt16(out short v)
    {
        v = 0;
        if (Remaining < 2) return false;
        v = BinaryPrimitives.ReadInt16LittleEndian(span[at..]);
        at += 2;
        return true;
    }

    public bool ReadInt32(out int v)
    {
        v = 0;
        if (Remaining < 4) return false;
        v = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        return true;
    }

    public bool ReadSingle(out float v)
    {
        v = 0;
        if (Remaining < 4) return false;
        v = BinaryPrimitives.ReadSingleLittleEndian(span[at..]);
        at += 4;
        return true;
    }

    public bool ReadByte(out byte v)
    {
        v = 0;
        if (Remaining < 1) return false;
        v = span[at++];
        return true;
    }

    public bool ReadDouble(out double v)
    {
        v = 0;
        if (Remaining < 8) return false;
        v = BinaryPrimitives.ReadDoubleLittleEndian(span[at..]);
        at += 8;
        return true;
    }

    /// <summary>Exactly <paramref name="count"/> bytes, as a slice of the source.</summary>
    public bool ReadBytes(int count, out ReadOnlySpan<byte> v)
    {
        v = default;
        if (count < 0 || Remaining < count) return false;
        v = span.Slice(at, count);
        at += count;
        return true;
    }

    /// <summary>An unsigned LEB128 number of at most five bytes that fits in 31 bits.</summary>
    public bool ReadCount(out int v)
    {
        v = 0;
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (Remaining < 1) return false;
            byte b = span[at++];
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (result > int.MaxValue || (shift == 28 && b > 0x07)) return false;
                v = (int)result;
                return true;
            }
        }
        return false;
    }

    public bool ReadBoolean(out bool v)
    {
        v = false;
        if (Remaining < 1 || span[at] > 1) return false;
        v = span[at] == 1;
        at += 1;
        return true;
    }

    /// <summary>A u16-counted strict UTF-8 string of at most <paramref name="maxBytes"/> bytes.</summary>
    public bool ReadString(out string s, int maxBytes = ushort.MaxValue)
    {
        s = "";
        if (!ReadUInt16(out ushort n)) return false;
        if (n > Remaining || n > maxBytes) return false;
        try
        {
            s = StrictUtf8.GetString(span.Slice(at, n));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        at += n;
        return true;
    }
}
