using System.Globalization;
using System.Text.Json;
using Kestrova.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Kestrova.Platform.Services;

/// <summary>One saved game as the offline folder keeps it.</summary>
internal sealed record SavedGameRecord(string Description, TimeSpan PlayedTime, DateTime LastModifiedUtc, byte[] Data)
{
    public static SavedGameRecord Empty => new("", TimeSpan.Zero, DateTime.MinValue, []);
}

/// <summary>
/// Saved games on this machine: one JSON file per saved game, written whole, in a folder of their own.
/// </summary>
internal sealed class SavedGameFolder(string dir, TimeProvider clock, ILogger log, BackgroundFileWriter.Lane writer)
{
    private const int Version = 1;

    // Base64 grows the data by a third; the rest is room for the metadata.
    private const long MaxFileBytes = OfflineGameServices.MaxSavedGameBytes / 3 * 4 + 64 * 1024;

    internal sealed class FileForm
    {
        public int Version { get; set; }
        public string? Name { get; set; }
        public string? Description { get; set; }
        public long PlayedTimeMs { get; set; }
        public string? LastModified { get; set; }
        public string? Data { get; set; }
    }

    private static readonly JsonSerializerOptions Json = ServicesJson.Default.Options;

    public string Dir => dir;

    // A prefix keeps names like "CON" from meaning a device on Windows.
    public string PathOf(string name) => Path.Combine(dir, "saved-" + name + ".json");

    /// <summary>The saved game, or an empty one when there is none yet or its file is damaged (then set aside).</summary>
    public SavedGameRecord Load(string name)
    {
        string path = PathOf(name);
        // A commit still on its way must land before the file is read back.
        if (writer.Pending) writer.Flush();
        if (!File.Exists(path)) return SavedGameRecord.Empty;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) throw new InvalidDataException("the file is larger than any saved game");
            var form = JsonSerializer.Deserialize<FileForm>(File.ReadAllBytes(path), Json)
                ?? throw new InvalidDataException("the file holds no saved game");
            if (form.Version != Version) throw new InvalidDataException($"unknown version {form.Version}");
            if (form.Name != name) throw new InvalidDataException("the file belongs to another saved game");
            if (form.Description == null || form.Data == null || form.LastModified == null)
                throw new InvalidDataException("a field is missing");
            if (form.PlayedTimeMs < 0 || form.PlayedTimeMs > (long)TimeSpan.MaxValue.TotalMilliseconds)
                throw new InvalidDataException("the played time is out of range");
            var modified = DateTime.ParseExact(form.LastModified, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            var data = Convert.FromBase64String(form.Data);
            if (data.Length > OfflineGameServices.MaxSavedGameBytes) throw new InvalidDataException("the data is too large");
            return new SavedGameRecord(form.Description, TimeSpan.FromMilliseconds(form.PlayedTimeMs),
                DateTime.SpecifyKind(modified, DateTimeKind.Utc), data);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or ArgumentOutOfRangeException
            or IOException or UnauthorizedAccessException)
        {
            var aside = AtomicFile.SetAside(path, clock.GetUtcNow().UtcDateTime);
            log.LogError("Saved game {Name} could not be read ({Reason}); kept as {Aside}, starting it afresh",
                name, e.Message, aside ?? "(could not move)");
            return SavedGameRecord.Empty;
        }
    }

    /// <summary>
    /// Hands the record to the writer: it is encoded and written whole on the writer's thread. The record
    /// is the caller's to give away (its data already copied).
    /// </summary>
    public void Save(string name, SavedGameRecord record)
    {
        writer.Write(PathOf(name), () => JsonSerializer.SerializeToUtf8Bytes(new FileForm
        {
            Version = Version,
            Name = name,
            Description = record.Description,
            PlayedTimeMs = (long)record.PlayedTime.TotalMilliseconds,
            LastModified = record.LastModifiedUtc.ToString("o", CultureInfo.InvariantCulture),
            Data = Convert.ToBase64String(record.Data),
        }, Json));
    }
}
