using System.Threading;

namespace Kestrova.Platform.Storage;

/// <summary>
/// Writes files whole (through <see cref="AtomicFile"/>) on a thread of its own, so a frame that saves
/// only hands over the bytes. Only the newest bytes of a file matter: a write still waiting is replaced
/// by a newer one. <see cref="Flush"/> waits until everything handed over is on disk. The thread lives
/// only while there is something to write.
/// </summary>
public sealed class BackgroundFileWriter : IDisposable
{
    private readonly object gate = new();
    private readonly List<(string Path, byte[] Bytes)> waiting = [];
    private readonly List<(string Path, string Reason)> failures = [];
    private Thread? thread;
    private bool busy;
    private bool disposed;

    /// <summary>Hands <paramref name="bytes"/> over to be written to <paramref name="path"/>; never blocks on the disk.</summary>
    public void Write(string path, byte[] bytes)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            int i = 0;
            while (i < waiting.Count && waiting[i].Path != path) i++;
            if (i < waiting.Count) waiting[i] = (path, bytes);
            else waiting.Add((path, bytes));
            if (thread == null)
            {
                thread = new Thread(Drain) { IsBackground = true, Name = "File writer" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until every write handed over so far has finished (or failed).</summary>
    public void Flush()
    {
        lock (gate)
            while (waiting.Count > 0 || busy) Monitor.Wait(gate);
    }

    /// <summary>True while something handed over is not yet on disk.</summary>
    public bool Pending
    {
        get
        {
            lock (gate) return waiting.Count > 0 || busy;
        }
    }

    /// <summary>The writes that failed since the last call, with the reason; read on the caller's thread.</summary>
    public int TakeFailures(List<(string Path, string Reason)> into)
    {
        lock (gate)
        {
            int n = failures.Count;
            into.AddRange(failures);
            failures.Clear();
            return n;
        }
    }

    private void Drain()
    {
        while (true)
        {
            string path;
            byte[] bytes;
            lock (gate)
            {
                // Nothing left: the thread ends, and the next write starts another.
                if (waiting.Count == 0)
                {
                    thread = null;
                    Monitor.PulseAll(gate);
                    return;
                }
                (path, bytes) = waiting[0];
                waiting.RemoveAt(0);
                busy = true;
            }
            string? reason = null;
            try
            {
                AtomicFile.WriteAllBytes(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = e.Message;
            }
            lock (gate)
            {
                if (reason != null) failures.Add((path, reason));
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Finishes what was handed over; later writes are refused.</summary>
    public void Dispose()
    {
        Flush();
        lock (gate) disposed = true;
    }
}
