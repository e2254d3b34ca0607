using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrova.Platform.Storage;

/// <summary>
/// A small persistent key-value store of integers and strings, read with a default. It lives in one JSON
/// file, written whole on every change; a damaged file is set aside and the defaults apply. Given the game's
/// file writer, the file is written on the writer's thread, so a frame that changes a setting (every lost run
/// counts towards the rate prompt) never waits on the disk.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> ints = [];
    private readonly Dictionary<string, string> strings = [];
    private readonly string? path;
    private readonly ILogger log;
    private readonly BackgroundFileWriter.Lane? writer;
    private readonly List<(string Path, string Reason)> failures = [];

    /// <summary>A store kept only in memory (tests).</summary>
    public PreferenceStore() => log = NullLogger.Instance;

    /// <param name="files">The game's file writer; absent: every change is written before the call returns (tools).</param>
    public PreferenceStore(string path, ILogger? log = null, BackgroundFileWriter? files = null)
    {
        this.path = path;
        this.log = log ?? NullLogger.Instance;
        writer = files?.NewLane(ReportFailures);
        Load();
    }

    public string? FilePath => path;

    public int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out int v) ? v : defaultValue;

    public string GetString(string key, string defaultValue) => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value;
        Save();
    }

    /// <summary>Preferences are a handful of keys; a file far larger than that is as good as damaged.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Why the file is left alone and not written over this session, or null.</summary>
    public string? NotWriting { get; private set; }

    private void Load()
    {
        if (path == null) return;
        var file = FileReader.Read(path, MaxFileBytes);
        if (file.Status == FileReadStatus.Missing) return;
        if (file.Damaged)
        {
            SetAside(file.Reason);
            return;
        }
        if (!file.Ok)
        {
            // Can't be opened is not damaged: the file may be fine, so it is neither moved nor written over.
            NotWriting = file.Reason;
            log.LogError("Preferences in {Path} could not be opened ({Reason}); defaults apply and the file is left as it is",
                path, file.Reason);
            return;
        }
        if (!TryParse(file.Bytes, ints, strings, out var reason)) SetAside(reason);
    }

    private void SetAside(string reason)
    {
        ints.Clear();
        strings.Clear();
        var aside = AtomicFile.SetAside(path!, DateTime.UtcNow);
        log.LogError("Preferences in {Path} could not be read ({Reason}); kept as {Aside}, defaults apply",
            path, reason, aside ?? "(could not move)");
    }

    /// <summary>
    /// Reads a preference file's bytes into the two tables: a JSON object of integers and strings. A key given
    /// twice keeps its last value. False, with the tables left empty, when the bytes are anything else.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, int> ints, Dictionary<string, string> strings,
        out string reason)
    {
        reason = "";
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 4 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return Fail("not an object", out reason);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                if (!reader.Read()) return Fail("ends early", out reason);
                switch (reader.TokenType)
                {
                    case JsonTokenType.Number when reader.TryGetInt32(out int i):
                        strings.Remove(key);
                        ints[key] = i;
                        break;
                    case JsonTokenType.String:
                        ints.Remove(key);
                        strings[key] = reader.GetString()!;
                        break;
                    default:
                        ints.Clear();
                        strings.Clear();
                        return Fail($"key {key} is neither an integer nor a string", out reason);
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                ints.Clear();
                strings.Clear();
                return Fail("not one object", out reason);
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            ints.Clear();
            strings.Clear();
            return Fail(e.Message, out reason);
        }
    }

    private static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }

    private void Save()
    {
        if (path == null || NotWriting != null) return;
        if (writer != null)
        {
            ReportFailures();
            // The writer encodes a copy: the dictionaries go on changing on the main thread.
            var i = Snapshot(ints);
            var s = Snapshot(strings);
            writer.Write(path, () => Encode(i, s));
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, Encode(ints, strings));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("Preferences could not be written to {Path}: {Reason}", path, e.Message);
        }
    }

    private static KeyValuePair<string, T>[] Snapshot<T>(Dictionary<string, T> from)
    {
        var copy = new KeyValuePair<string, T>[from.Count];
        int n = 0;
        foreach (var pair in from) copy[n++] = pair;
        return copy;
    }

    private static byte[] Encode(IEnumerable<KeyValuePair<string, int>> ints, IEnumerable<KeyValuePair<string, string>> strings)
    {
        var obj = new JsonObject();
        foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v;
        foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v;
        return JsonSerializer.SerializeToUtf8Bytes(obj, StorageJson.Default.JsonObject);
    }

    // On the main thread: the writes that failed since the last look, each told once.
    private void ReportFailures()
    {
        if (writer == null || writer.TakeFailures(failures) == 0) return;
        foreach (var (file, reason) in failures) log.LogError("Preferences could not be written to {Path}: {Reason}", file, reason);
        failures.Clear();
    }
}
