using System.Globalization;
using System.Text.Json;
using Kestrova.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Kestrova.Platform.Services;

/// <summary>
/// The leaderboards of every offline profile on this computer: each profile keeps its name and its bests in a
/// file of its own in one shared folder, and a board lists them all. Another profile's file is only read;
/// a file that can't be read, or that is too large, is left out.
/// </summary>
internal sealed class SharedBoards(string dir, ILogger log, BackgroundFileWriter.Lane writer)
{
    public const int MaxProfiles = 200;
    private const int MaxFileBytes = 64 * 1024;
    private const int Version = 1;

    internal sealed class EntryForm
    {
        public string? Id { get; set; }
        public long Best { get; set; }
        public string? BestAt { get; set; }
    }

    internal sealed class FileForm
    {
        public int Version { get; set; }
        public string? PlayerId { get; set; }
        public string? Name { get; set; }
        public List<EntryForm>? Boards { get; set; }
    }

    private static readonly JsonSerializerOptions Json = ServicesJson.Default.Options;

    public string Dir => dir;

    /// <summary>Writes this profile's name and bests; the player id is the file's name, so it must be a plain one.</summary>
    internal void Publish(string playerId, string name, IReadOnlyList<OfflineGameServices.LeaderboardForm> bests)
    {
        if (!OfflineGameServices.IsValidSavedGameName(playerId)) return;
        // A plain loop over reference types: generic code over value tuples is compiled on first use, on the frame that
        // posts the first score.
        var boards = new List<EntryForm>(bests.Count);
        for (int i = 0; i < bests.Count; i++) boards.Add(new EntryForm { Id = bests[i].Id, Best = bests[i].Best, BestAt = bests[i].BestAt });
        var form = new FileForm { Version = Version, PlayerId = playerId, Name = name, Boards = boards };
        // Encoded and written on the writer's thread; the form is this call's own.
        writer.Write(Path.Combine(dir, playerId + ".json"), () => JsonSerializer.SerializeToUtf8Bytes(form, Json));
    }

    /// <summary>Every other profile's best on a board, with its name.</summary>
    public List<LeaderboardScore> OthersOn(string boardId, string ownPlayerId)
    {
        var rows = new List<LeaderboardScore>();
        string[] files;
        try
        {
            if (!Directory.Exists(dir)) return rows;
            files = Directory.GetFiles(dir, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return rows;
        }
        Array.Sort(files, StringComparer.Ordinal);
        int read = 0;
        foreach (var path in files)
        {
            if (read++ >= MaxProfiles) break;
            var file = FileReader.Read(path, MaxFileBytes);
            string why = file.Reason;
            if (!file.Ok || !RowsFrom(Path.GetFileNameWithoutExtension(path), file.Bytes, boardId, ownPlayerId, rows, out why))
                log.LogInformation("Shared leaderboard file {File} left out: {Reason}", path, why);
        }
        return rows;
    }

    /// <summary>
    /// Adds the rows one profile's file holds for <paramref name="boardId"/>; false with the reason when the file is
    /// not one of ours. <paramref name="fileId"/> is the file's name: a file that claims another profile is not believed.
    /// </summary>
    internal static bool RowsFrom(string fileId, ReadOnlySpan<byte> bytes, string boardId, string ownPlayerId,
        List<LeaderboardScore> rows, out string reason)
    {
        reason = "";
        FileForm? form;
        try
        {
            form = JsonSerializer.Deserialize<FileForm>(bytes, Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            reason = e.Message;
            return false;
        }
        if (form?.Version != Version)
        {
            reason = "not a leaderboard file of this version";
            return false;
        }
        if (form.PlayerId is not { } id || id == ownPlayerId || form.Boards == null || fileId != id) return true;
        foreach (var b in form.Boards)
        {
            if (b?.Id != boardId || b.Best < 0) continue;
            DateTime.TryParseExact(b.BestAt, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at);
            string name = (form.Name ?? "").Trim();
            if (name.Length > OfflineGameServices.MaxProfileNameLength) name = name[..OfflineGameServices.MaxProfileNameLength];
            rows.Add(new LeaderboardScore(id, b.Best.ToString(CultureInfo.InvariantCulture), 0, DateTime.SpecifyKind(at, DateTimeKind.Utc),
                name.Length == 0 ? "Player" : name));
        }
        return true;
    }
}
