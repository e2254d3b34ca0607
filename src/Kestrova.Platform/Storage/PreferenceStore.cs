using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrova.Platform.Storage;

/// <summary>
/// A small persistent key-value store of integers and strings, read with a default. It lives in one JSON
/// file, written whole on every change; a damaged file is set aside and the defaults apply.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> ints = [];
    private readonly Dictionary<string, string> strings = [];
    private readonly string? path;
    private readonly ILogger log;

    /// <summary>A store kept only in memory (tests).</summary>
    public PreferenceStore() => log = NullLogger.Instance;

    public PreferenceStore(string path, ILogger? log = null)
    {
        this.path = path;
        this.log = log ?? NullLogger.Instance;
        Load();
    }

    public string? FilePath => path;

    public int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out int v) ? v : defaultValue;

    public string GetString(string key, string defaultValue) => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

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

    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
        Save();
    }

    private void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is not JsonObject obj) throw new JsonException("not an object");
            foreach (var (key, value) in obj)
            {
                if (value is not JsonValue jv) throw new JsonException($"key {key} holds no plain value");
                if (jv.TryGetValue(out int i)) ints[key] = i;
                else if (jv.TryGetValue(out string? s) && s != null) strings[key] = s;
                else throw new JsonException($"key {key} is neither an integer nor a string");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            ints.Clear();
            strings.Clear();
            var aside = AtomicFile.SetAside(path, DateTime.UtcNow);
            log.LogError("Preferences in {Path} could not be read ({Reason}); kept as {Aside}, defaults apply",
                path, e.Message, aside ?? "(could not move)");
        }
    }

    private void Save()
    {
        if (path == null) return;
        var obj = new JsonObject();
        foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v;
        foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v;
        try
        {
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(obj, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("Preferences could not be written to {Path}: {Reason}", path, e.Message);
        }
    }
}
