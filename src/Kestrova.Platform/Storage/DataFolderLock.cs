namespace Kestrova.Platform.Storage;

/// <summary>
/// The session's hold on a data folder: an exclusive lock, taken from the operating system, on a small file in
/// it. While one process holds it, a second one on the same folder is refused instead of writing over the
/// first one's progress. The system lets go of it when the process ends, however it ends, so a killed game
/// never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "session.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the folder's lock; null and a one-line reason when another process holds it (<paramref name="held"/>
    /// true) or the lock file can't be made.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir, out string? error, out bool held)
    {
        var path = System.IO.Path.Combine(dataDir, FileName);
        held = false;
        try
        {
            // FileShare.None is an exclusive lock the system keeps (flock on Linux, a share lock on Windows).
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            error = null;
            return new DataFolderLock(fs, path);
        }
        catch (IOException e) when (IsHeld(e))
        {
            held = true;
            error = $"another process is using the data folder {dataDir}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the data folder {dataDir} can't be locked for this session: {e.Message}";
            return null;
        }
    }

    // The lock is someone else's: a sharing or lock violation on Windows, EWOULDBLOCK from flock elsewhere.
    private static bool IsHeld(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is 32 or 33;
        return code == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose() => stream.Dispose();
}
