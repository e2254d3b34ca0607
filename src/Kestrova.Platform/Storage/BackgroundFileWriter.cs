using System.Threading;

namespace Kestrova.Platform.Storage;

/// <summary>
/// Writes files whole (through <see cref="AtomicFile"/>) on a thread of its own, so a frame that saves
/// only hands over the bytes. Only the newest bytes of a file matter: a write still waiting is replaced
/// by a newer one. Lines appended to a file go after the writes handed over before them. <see cref="Flush"/>
/// waits until everything handed over is on disk. The thread lives only while there is something to write.
/// One writer serves the whole game: each part that writes files does so through its own <see cref="Lane"/>,
/// which hands back only that part's failures.
/// </summary>
public sealed class BackgroundFileWriter : IDisposable
{
    // Bytes to write, or the means to make them on the writer's thread (from a snapshot the caller no longer touches).
    private readonly record struct Job(string Path, byte[]? Bytes, Func<byte[]>? Make, bool Append, Lane? Owner);

    private readonly object gate = new();
    private readonly List<Job> waiting = [];
    private readonly List<(Lane? Owner, string Path, string Reason)> failures = [];
    private readonly List<Lane> lanes = [];
    private Thread? thread;
    private bool busy;
    private string? writing;
    private Lane? writingFor;
    private bool disposed;

    /// <summary>Hands <paramref name="bytes"/> over to be written to <paramref name="path"/>; never blocks on the disk.</summary>
    public void Write(string path, byte[] bytes) => Hand(new Job(path, bytes, null, false, null));

    /// <summary>
    /// As <see cref="Write(string, byte[])"/>, with the bytes made by <paramref name="make"/> on the writer's
    /// thread, so the caller's frame does not pay for the encoding. <paramref name="make"/> must only read
    /// what the caller has handed over for good.
    /// </summary>
    public void Write(string path, Func<byte[]> make) => Hand(new Job(path, null, make, false, null));

    /// <summary>
    /// Adds <paramref name="line"/> (ending in a newline) at the end of the file, on a fresh line even when the
    /// file's last line was torn by a crash; creates the file when there is none.
    /// </summary>
    public void AppendLine(string path, byte[] line) => Hand(new Job(path, line, null, true, null));

    private void Hand(Job job)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!job.Append)
            {
                // The whole file replaces whatever still waits for it, appends included.
                for (int i = waiting.Count - 1; i >= 0; i--)
                    if (waiting[i].Path == job.Path) waiting.RemoveAt(i);
            }
            waiting.Add(job);
            if (thread == null)
            {
                thread = new Thread(Drain) { IsBackground = true, Name = "File writer" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Blocks until every write handed over so far has finished (or failed), then lets every lane tell of its
    /// own failures, on the caller's thread.
    /// </summary>
    public void Flush()
    {
        Lane[] all;
        lock (gate)
        {
            while (waiting.Count > 0 || busy) Monitor.Wait(gate);
            all = [.. lanes];
        }
        foreach (var lane in all) lane.Report?.Invoke();
    }

    /// <summary>True while something handed over is not yet on disk.</summary>
    public bool Pending
    {
        get
        {
            lock (gate) return waiting.Count > 0 || busy;
        }
    }

    /// <summary>
    /// True while something handed over for <paramref name="path"/> is not yet on disk. Once false, a failure of
    /// that write is already among those <see cref="TakeFailures"/> hands back.
    /// </summary>
    public bool IsPending(string path) => AnyPending(path, null);

    /// <summary>The writes handed over here (not through a lane) that failed since the last call, with the reason.</summary>
    public int TakeFailures(List<(string Path, string Reason)> into) => Take(null, into);

    /// <summary>
    /// A way in for one part of the game: its own writes, its own pending state and its own failures, which
    /// <paramref name="reportFailures"/> (called after every <see cref="Flush"/>) takes and tells of.
    /// </summary>
    public Lane NewLane(Action? reportFailures = null)
    {
        var lane = new Lane(this, reportFailures);
        lock (gate) lanes.Add(lane);
        return lane;
    }

    private int Take(Lane? owner, List<(string Path, string Reason)> into)
    {
        lock (gate)
        {
            int n = 0;
            for (int i = 0; i < failures.Count; i++)
            {
                if (failures[i].Owner != owner) continue;
                into.Add((failures[i].Path, failures[i].Reason));
                failures.RemoveAt(i--);
                n++;
            }
            return n;
        }
    }

    // Pending for a path when one is given, else for a lane.
    private bool AnyPending(string? path, Lane? owner)
    {
        lock (gate)
        {
            if (busy && (path != null ? writing == path : writingFor == owner)) return true;
            foreach (var job in waiting)
                if (path != null ? job.Path == path : job.Owner == owner) return true;
            return false;
        }
    }

    /// <summary>One part's way into the shared writer; writes keep their order with everyone else's.</summary>
    public sealed class Lane
    {
        private readonly BackgroundFileWriter writer;

        internal Lane(BackgroundFileWriter writer, Action? report)
        {
            this.writer = writer;
            Report = report;
        }

        internal Action? Report { get; }

        public void Write(string path, byte[] bytes) => writer.Hand(new Job(path, bytes, null, false, this));

        public void Write(string path, Func<byte[]> make) => writer.Hand(new Job(path, null, make, false, this));

        public void AppendLine(string path, byte[] line) => writer.Hand(new Job(path, line, null, true, this));

        /// <summary>True while something this lane handed over is not yet on disk.</summary>
        public bool Pending => writer.AnyPending(null, this);

        public bool IsPending(string path) => writer.IsPending(path);

        /// <summary>Waits for the whole writer (this lane's writes may queue behind others'), then every lane reports.</summary>
        public void Flush() => writer.Flush();

        /// <summary>This lane's failed writes since the last call, with the reason; read on the caller's thread.</summary>
        public int TakeFailures(List<(string Path, string Reason)> into) => writer.Take(this, into);
    }

    private void Drain()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                // Nothing left: the thread ends, and the next write starts another.
                if (waiting.Count == 0)
                {
                    thread = null;
                    Monitor.PulseAll(gate);
                    return;
                }
                job = waiting[0];
                waiting.RemoveAt(0);
                busy = true;
                writing = job.Path;
                writingFor = job.Owner;
            }
            string? reason = null;
            try
            {
                var bytes = job.Bytes ?? job.Make!();
                if (job.Append) AppendTo(job.Path, bytes);
                else AtomicFile.WriteAllBytes(job.Path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                or InvalidOperationException or ArgumentException)
            {
                reason = e.Message;
            }
            lock (gate)
            {
                if (reason != null) failures.Add((job.Owner, job.Path, reason));
                busy = false;
                writing = null;
                writingFor = null;
                Monitor.PulseAll(gate);
            }
        }
    }

    private static void AppendTo(string path, byte[] line)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        // A line torn by a crash mid-write must not swallow the next one: start on a fresh line.
        if (fs.Length > 0)
        {
            fs.Seek(-1, SeekOrigin.End);
            if (fs.ReadByte() != '\n') fs.WriteByte((byte)'\n');
        }
        fs.Seek(0, SeekOrigin.End);
        fs.Write(line);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Finishes what was handed over; later writes are refused.</summary>
    public void Dispose()
    {
        Flush();
        lock (gate) disposed = true;
    }
}
