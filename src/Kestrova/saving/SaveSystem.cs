using Kestrova.Flow;
using Kestrova.Platform.Storage;
using Kestrova.Progression;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrova.Saving;

/// <summary>
/// The local save file "gamedata.bin" in the app's data folder, one <see cref="Data"/> record in
/// <see cref="SaveFormat"/>. Writes replace the file whole. A file whose bytes are bad is set aside and
/// reads as no record, so the game starts afresh instead of failing; a file that can't be opened at all is
/// left alone and never written over in that session. When progress can't be saved, <see cref="NotSaving"/>
/// says why, for the player.
/// </summary>
public sealed class SaveSystem
{
    public const string FileName = "gamedata.bin";

    private readonly ILogger log;
    private readonly BackgroundFileWriter.Lane writer;
    private readonly List<(string Path, string Reason)> failures = [];
    // Set when the file on disk could not be opened: writing over it could destroy progress that is still there.
    private bool leaveAlone;
    // The record last written or read: what the file holds, so the way out can tell whether anything is left to save.
    private byte[]? lastRecord;

    /// <param name="files">The game's one file writer; absent: one of its own (tools and tests).</param>
    public SaveSystem(string dataDir, ILogger? log = null, BackgroundFileWriter? files = null)
    {
        writer = (files ?? new BackgroundFileWriter()).NewLane(ReportFailures);
        DataDir = dataDir;
        this.log = log ?? NullLogger.Instance;
    }

    public string DataDir { get; }

    /// <summary>The data folder followed by "/gamedata.bin".</summary>
    public string SavePath => DataDir + "/" + FileName;

    /// <summary>Why progress is not being saved, in a few words for the player, or null while it is.</summary>
    public string? NotSaving { get; private set; }

    /// <summary>Raised once, on the main thread, when progress first can't be saved.</summary>
    public event Action<string>? SavingFailed;

    private void Failed(string reason)
    {
        if (NotSaving != null) return;
        NotSaving = reason;
        SavingFailed?.Invoke(reason);
    }

    /// <summary>An outside error's text without the path, short enough to show.</summary>
    public static string Plain(string message)
    {
        if (message.StartsWith("Access to the path", StringComparison.Ordinal) ||
            message.StartsWith("Permission denied", StringComparison.Ordinal))
            return "no permission to write in the data folder";
        if (message.StartsWith("No space left", StringComparison.Ordinal)) return "the disk is full";
        if (message.StartsWith("Read-only file system", StringComparison.Ordinal)) return "the disk is read-only";
        if (message.StartsWith("Is a directory", StringComparison.Ordinal)) return "a folder stands where the save file goes";
        int cut = message.IndexOf(" : '", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" '", StringComparison.Ordinal);
        var text = (cut > 0 ? message[..cut] : message).Trim().TrimEnd('.');
        if (text.Length == 0) return "unknown error";
        if (text.Length > 60) text = text[..60];
        return char.ToLowerInvariant(text[0]) + text[1..];
    }

    public void SaveOnFile(PointsManager manager, Timer timer, New_CarSelector bought, ChallengesManager completed)
    {
        // One writer of the file at a time, and the newest record last.
        Flush();
        if (leaveAlone) return;
        var path = SavePath;
        var bytes = SaveFormat.Write(new Data(manager, timer, bought, completed));
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            lastRecord = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("Save file could not be written to {Path}: {Reason}", path, e.Message);
            Failed(Plain(e.Message));
        }
    }

    /// <summary>
    /// The same record, written whole on the writer's thread: the caller's frame only serializes it. A
    /// save still waiting is replaced by this one; <see cref="Flush"/> waits for the disk.
    /// </summary>
    public void SaveOnFileInBackground(PointsManager manager, Timer timer, New_CarSelector bought, ChallengesManager completed)
    {
        ReportFailures();
        if (leaveAlone) return;
        var bytes = SaveFormat.Write(new Data(manager, timer, bought, completed));
        writer.Write(SavePath, bytes);
        lastRecord = bytes;
    }

    /// <summary>
    /// Whether <paramref name="data"/> differs from what was last saved or read, or saving has failed since: then
    /// there is progress that only the managers hold.
    /// </summary>
    public bool Differs(Data data)
    {
        ReportFailures();
        return NotSaving != null || lastRecord == null || !SaveFormat.Write(data).AsSpan().SequenceEqual(lastRecord);
    }

    /// <summary>Waits until every background save is on disk; the game calls it before it exits.</summary>
    public void Flush()
    {
        if (writer.Pending) writer.Flush();
        ReportFailures();
    }

    /// <summary>Tells of background writes that failed; the game calls it now and then, so the player hears soon.</summary>
    public void ReportFailures()
    {
        if (writer.TakeFailures(failures) == 0) return;
        foreach (var (path, reason) in failures) log.LogError("Save file could not be written to {Path}: {Reason}", path, reason);
        Failed(Plain(failures[0].Reason));
        failures.Clear();
    }

    public Data? LoadFromFile()
    {
        Flush();
        var path = SavePath;
        if (!File.Exists(path))
        {
            log.LogError("Save File Not Found in{Path}", path);
            return null;
        }
        // Never read more than a save can be; an oversized file is as good as damaged.
        var file = FileReader.Read(path, SaveFormat.MaxFileBytes);
        if (file.Damaged) return SetAside(path, "too large for a save");
        if (!file.Ok)
        {
            // Can't be opened is not damaged: the progress in it may be whole, so it stays where it is, untouched.
            leaveAlone = true;
            log.LogError("Save file {Path} could not be opened ({Reason}); it is left as it is and progress is not saved",
                path, file.Reason);
            Failed("the save file can't be opened: " + Plain(file.Reason));
            return null;
        }
        if (SaveFormat.TryRead(file.Bytes, out var data, out var reason))
        {
            lastRecord = file.Bytes;
            return data;
        }
        return SetAside(path, reason);
    }

    private Data? SetAside(string path, string reason)
    {
        // Keep the unreadable file beside the fresh one the game is about to write, never over it.
        var aside = AtomicFile.SetAside(path, DateTime.UtcNow);
        log.LogError("Save file {Path} could not be read ({Reason}); kept as {Aside}", path, reason, aside ?? "(could not move)");
        if (aside == null)
        {
            leaveAlone = true;
            Failed("the damaged save file can't be moved aside");
        }
        return null;
    }

    public bool ExistsSave()
    {
        Flush();
        return File.Exists(SavePath);
    }
}
