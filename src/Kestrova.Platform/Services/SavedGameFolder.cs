using System.Globalization;
using System.Text.Json;
using System.Threading;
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
    private const int MaxFileBytes = OfflineGameServices.MaxSavedGameBytes / 3 * 4 + 64 * 1024;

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

    // A write cut short by a kill leaves its temporary beside the saved game; a write under way (on this computer or
    // another sharing the folder) finishes in well under this.
    private static readonly TimeSpan TemporarySettled = TimeSpan.FromSeconds(10);
    private int swept;

    /// <summary>Removes temporaries that cut-short writes of saved games left in the folder (ours only); once per session.</summary>
    public int RemoveStaleTemporaries()
    {
        if (Interlocked.Exchange(ref swept, 1) != 0) return 0;
        int removed = AtomicFile.RemoveStaleTemporariesOf(dir, IsOurFileName, TemporarySettled, DateTime.UtcNow, log);
        if (removed > 0) log.LogInformation("Removed {Count} temporary files left in {Dir}", removed, dir);
        return removed;
    }

    private static bool IsOurFileName(string name) =>
        name.StartsWith("saved-", StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal) &&
        OfflineGameServices.IsValidSavedGameName(name["saved-".Length..^".json".Length]);

    // A prefix keeps names like "CON" from meaning a device on Windows.
    public string PathOf(string name) => Path.Combine(dir, "saved-" + name + ".json");

    /// <summary>
    /// The saved game, or an empty one when there is none yet or its bytes are damaged (then set aside). Null, with
    /// the reason, when the file is there but can't be opened (a sync tool holding it): it may be whole, so it is
    /// neither set aside nor taken for an empty saved game that the game would then write over. Any thread.
    /// </summary>
    public SavedGameRecord? Load(string name, out string reason)
    {
        string path = PathOf(name);
        reason = "";
        // A commit still on its way must land before the file is read back.
        if (writer.Pending) writer.Flush();
        RemoveStaleTemporaries();
        var file = FileReader.Read(path, MaxFileBytes);
        if (file.Status == FileReadStatus.Missing) return SavedGameRecord.Empty;
        if (!file.Ok && !file.Damaged)
        {
            reason = file.Reason;
            log.LogWarning("Saved game {Name} could not be opened ({Reason}); it is left as it is", name, reason);
            return null;
        }
        string why = "the file is larger than any saved game";
        if (!file.Damaged && TryParse(name, file.Bytes, out var record, out why)) return record;
        var aside = AtomicFile.SetAside(path, clock.GetUtcNow().UtcDateTime);
        log.LogError("Saved game {Name} could not be read ({Reason}); kept as {Aside}, starting it afresh",
            name, why, aside ?? "(could not move)");
        return SavedGameRecord.Empty;
    }

    /// <summary>A saved game's file as this folder writes it, for the saved game <paramref name="name"/>; false with the reason otherwise.</summary>
    public static bool TryParse(string name, ReadOnlySpan<byte> bytes, out SavedGameRecord record, out string reason)
    {
        record = SavedGameRecord.Empty;
        reason = "";
        try
        {
            var form = JsonSerializer.Deserialize<FileForm>(bytes, Json)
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
            record = new SavedGameRecord(form.Description, TimeSpan.FromMilliseconds(form.PlayedTimeMs),
                DateTime.SpecifyKind(modified, DateTimeKind.Utc), data);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or ArgumentOutOfRangeException
            or NotSupportedException or InvalidOperationException)
        {
            reason = e.Message;
            return false;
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
