using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Kestrova.Platform.Storage;

namespace Kestrova.Content;

/// <summary>
/// A file of content/ that the game can't play with: which file, where in it, and why, as one line
/// ("content/pursuers.json: line 12, byte 9 ($.Patrol.Mass): ...").
/// </summary>
public sealed class ContentException(string file, string place, string reason)
    : Exception(OneLine(file, place, reason))
{
    public string File { get; } = file;
    public string Place { get; } = place;
    public string Reason { get; } = reason;

    private static string OneLine(string file, string place, string reason)
    {
        var line = place.Length > 0 ? $"{file}: {place}: {reason}" : $"{file}: {reason}";
        return line.ReplaceLineEndings(" ");
    }
}

/// <summary>
/// The one way the content files are read: through the capped file reader, parsed as JSON (through the content's
/// source-generated contracts), then checked; every failure is a <see cref="ContentException"/>.
/// </summary>
public static class ContentFile
{
    /// <summary>The largest content file, the city map, is a few megabytes.</summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;

    /// <summary>The file's bytes, or a <see cref="ContentException"/> saying why there are none.</summary>
    public static byte[] Read(string path)
    {
        var file = FileReader.Read(path, MaxFileBytes);
        return file.Ok ? file.Bytes : throw new ContentException(path, "", file.Reason);
    }

    /// <summary>
    /// The file parsed as <typeparamref name="T"/> and passed by <paramref name="check"/>, which names the first
    /// problem as (place, reason), or null when there is none.
    /// </summary>
    public static T Json<T>(string path, JsonTypeInfo<T> type, Func<T, (string Place, string Reason)?> check) where T : class =>
        Parse(path, Read(path), type, check);

    /// <summary>As <see cref="Json{T}"/>, on bytes already read (the fuzz harness feeds these).</summary>
    public static T Parse<T>(string path, ReadOnlySpan<byte> bytes, JsonTypeInfo<T> type,
        Func<T, (string Place, string Reason)?> check) where T : class
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize(bytes, type);
        }
        catch (JsonException e)
        {
            throw new ContentException(path, PlaceOf(e), ReasonOf(e));
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new ContentException(path, "", e.Message);
        }
        if (value == null) throw new ContentException(path, "", "the file holds nothing (null)");
        if (check(value) is { } problem) throw new ContentException(path, problem.Place, problem.Reason);
        return value;
    }

    /// <summary>Where in the file a JSON error is, counted from 1 as editors count.</summary>
    public static string PlaceOf(JsonException e)
    {
        var at = e.LineNumber is { } line ? $"line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}" : "";
        if (e.Path is { Length: > 1 } path) at = at.Length > 0 ? $"{at} ({path})" : path;
        return at;
    }

    /// <summary>A JSON error's own words, without the position it repeats.</summary>
    public static string ReasonOf(JsonException e)
    {
        var m = e.Message;
        foreach (var tail in (ReadOnlySpan<string>)[" Path: ", " LineNumber: "])
        {
            int at = m.IndexOf(tail, StringComparison.Ordinal);
            if (at > 0) m = m[..at];
        }
        return m.Trim();
    }

    /// <summary>A number the game can compute with, inside [min, max].</summary>
    public static bool InRange(float v, float min, float max) => float.IsFinite(v) && v >= min && v <= max;
}
