using Kestrova.Platform.Storage;
using Kestrova.Progression;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrova.Flow;

/// <summary>
/// The local save file "gamedata.bin" in the app's data folder, one <see cref="Data"/> record in
/// <see cref="SaveFormat"/>. Writes replace the file whole; a file that can't be read is set aside and
/// reads as no record, so the game starts afresh instead of failing.
/// </summary>
public sealed class SaveSystem
{
    public const string FileName = "gamedata.bin";

    private readonly ILogger log;
    private readonly BackgroundFileWriter writer = new();
    private readonly List<(string Path, string Reason)> failures = [];

    public SaveSystem(string dataDir, ILogger? log = null)
    {
        DataDir = dataDir;
        this.log = log ?? NullLogger.Instance;
    }

    public string DataDir { get; }

    /// <summary>The data folder followed by "/gamedata.bin".</summary>
    public string SavePath => DataDir + "/" + FileName;

    public void SaveOnFile(PointsManager manager, Timer timer, New_CarSelector bought, ChallengesManager completed)
    {
        // One writer of the file at a time, and the newest record last.
        Flush();
        var path = SavePath;
        var data = new Data(manager, timer, bought, completed);
        try
        {
            AtomicFile.WriteAllBytes(path, SaveFormat.Write(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("Save file could not be written to {Path}: {Reason}", path, e.Message);
        }
    }

    /// <summary>
    /// The same record, written whole on the writer's thread: the caller's frame only serializes it. A
    /// save still waiting is replaced by this one; <see cref="Flush"/> waits for the disk.
    /// </summary>
    public void SaveOnFileInBackground(PointsManager manager, Timer timer, New_CarSelector bought, ChallengesManager completed)
    {
        ReportFailures();
        writer.Write(SavePath, SaveFormat.Write(new Data(manager, timer, bought, completed)));
    }

    /// <summary>Waits until every background save is on disk; the game calls it before it exits.</summary>
    public void Flush()
    {
        if (writer.Pending) writer.Flush();
        ReportFailures();
    }

    private void ReportFailures()
    {
        if (writer.TakeFailures(failures) == 0) return;
        foreach (var (path, reason) in failures) log.LogError("Save file could not be written to {Path}: {Reason}", path, reason);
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
        string reason;
        try
        {
            // Never read more than a save can be; an oversized file is as good as damaged.
            long size = new FileInfo(path).Length;
            if (size > SaveFormat.MaxFileBytes) reason = $"{size} bytes, too large for a save";
            else if (SaveFormat.TryRead(File.ReadAllBytes(path), out var data, out reason)) return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        // Keep the unreadable file beside the fresh one the game is about to write, never over it.
        var aside = AtomicFile.SetAside(path, DateTime.UtcNow);
        log.LogError("Save file {Path} could not be read ({Reason}); kept as {Aside}", path, reason, aside ?? "(could not move)");
        return null;
    }

    public bool ExistsSave()
    {
        Flush();
        return File.Exists(SavePath);
    }
}
