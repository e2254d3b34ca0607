using System.Text.Json;
using Kestrova.Platform.Storage;

namespace Kestrova.Reporting;

/// <summary>
/// The --report file, written like every other file: to a temporary file beside it, renamed into place when
/// the session ends. Runs are streamed to it as they end, so a session of any length keeps only the run in
/// progress in memory. The target is checked when the session starts, not after it has been played.
/// </summary>
public sealed class ReportFile : IDisposable
{
    private readonly string target;
    private readonly string temp;
    private readonly FileStream stream;
    private readonly Utf8JsonWriter writer;
    private bool done;

    private ReportFile(string target, string temp, FileStream stream)
    {
        this.target = target;
        this.temp = temp;
        this.stream = stream;
        writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
    }

    public string Path => target;

    /// <summary>Why the last write failed, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Opens the temporary file beside <paramref name="path"/>; null and a one-line reason when it can't be written.</summary>
    public static ReportFile? Open(string path, out string? error)
    {
        error = PathCheck.WhyNotWritableFile(path);
        if (error != null)
        {
            error = $"--report {path}: {error}";
            return null;
        }
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        var temp = AtomicFile.TempPathFor(full);
        try
        {
            Directory.CreateDirectory(dir);
            var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
            return new ReportFile(full, temp, fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"--report {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>The opening of the report, up to the list of runs.</summary>
    public void Begin(int seed)
    {
        Guard(() =>
        {
            writer.WriteStartObject();
            writer.WriteNumber("seed", seed);
            writer.WriteStartArray("runs");
        });
    }

    public void Append(RunReport.RunRecord run)
    {
        Guard(() =>
        {
            JsonSerializer.Serialize(writer, run, ReportJson.Default.RunRecord);
            writer.Flush();
        });
    }

    /// <summary>Closes the list of runs, adds every other field of the report and renames the file into place.</summary>
    public bool Finish(RunReport report)
    {
        if (done) return Failure == null;
        done = true;
        Guard(() =>
        {
            writer.WriteEndArray();
            using var rest = JsonSerializer.SerializeToDocument(report, ReportJson.Default.RunReport);
            foreach (var p in rest.RootElement.EnumerateObject())
            {
                if (p.NameEquals("runs") || p.NameEquals("seed")) continue;
                p.WriteTo(writer);
            }
            writer.WriteEndObject();
            writer.Dispose();
            stream.Flush(flushToDisk: true);
            stream.Dispose();
            // Checked again at the last moment: a device or a pipe put there during the session is not renamed over.
            if (PathCheck.WhyNotWritableFile(target) is { } why) throw new IOException($"{target} {why}");
            File.Move(temp, target, overwrite: true);
        });
        if (Failure != null) Discard();
        return Failure == null;
    }

    private void Guard(Action write)
    {
        if (Failure != null) return;
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Failure = e.Message;
        }
    }

    private void Discard()
    {
        try
        {
            writer.Reset();
            stream.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The disk that refused the report refuses its last bytes too; the temporary goes all the same.
        }
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start's clean-up of stale temporaries.
        }
    }

    public void Dispose()
    {
        if (done) return;
        done = true;
        Discard();
    }
}
