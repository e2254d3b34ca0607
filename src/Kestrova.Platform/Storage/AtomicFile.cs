using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Kestrova.Platform.Storage;

/// <summary>
/// Files written whole: to a temporary file beside the target, flushed to disk, then renamed over it,
/// so a crash or a full disk never leaves half a file behind.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Deletes the temporaries that writes of this app left behind when they were cut short (a kill, a power
    /// cut): ".NAME.PID.tmp" files in <paramref name="dir"/> and its direct subfolders whose process is gone.
    /// Returns how many went. A live process's temporaries are its own business and stay.
    /// </summary>
    public static int RemoveStaleTemporaries(string dir, ILogger? log = null)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(dir)) return 0;
            removed += RemoveStaleIn(dir, log);
            foreach (var sub in Directory.EnumerateDirectories(dir)) removed += RemoveStaleIn(sub, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.LogWarning("Old temporary files in {Dir} could not be looked at: {Reason}", dir, e.Message);
        }
        return removed;
    }

    /// <summary>
    /// As <see cref="RemoveStaleTemporaries(string, ILogger?)"/>, for a folder that is not only ours (a cloud folder
    /// that a sync tool shares, perhaps with other programs' files): in <paramref name="dir"/> alone, only the
    /// temporaries of files that <paramref name="isOurs"/> names, only ordinary files, and only those untouched for
    /// <paramref name="settled"/>, so a write still under way on another computer sharing the folder is not cut short.
    /// </summary>
    public static int RemoveStaleTemporariesOf(string dir, Func<string, bool> isOurs, TimeSpan settled, DateTime nowUtc,
        ILogger? log = null)
    {
        try
        {
            if (!Directory.Exists(dir)) return 0;
            return RemoveStaleIn(dir, log, file =>
            {
                var info = new FileInfo(file);
                return isOurs(TargetOf(info.Name)) && info.LinkTarget == null && (info.Attributes & FileAttributes.ReparsePoint) == 0 &&
                       nowUtc - info.LastWriteTimeUtc >= settled;
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.LogWarning("Old temporary files in {Dir} could not be looked at: {Reason}", dir, e.Message);
            return 0;
        }
    }

    // ".NAME.PID.tmp" → "NAME"; the caller has checked the shape.
    private static string TargetOf(string temporary)
    {
        var stem = temporary[1..^4];
        return stem[..stem.LastIndexOf('.')];
    }

    private static int RemoveStaleIn(string dir, ILogger? log, Func<string, bool>? also = null)
    {
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(dir, ".*.tmp"))
        {
            if (!IsStaleTemporary(Path.GetFileName(file)) || also != null && !also(file)) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.LogWarning("Old temporary file {File} could not be removed: {Reason}", file, e.Message);
            }
        }
        return removed;
    }

    /// <summary>Whether a file name is one of this app's temporaries and its writer process no longer runs.</summary>
    public static bool IsStaleTemporary(string name)
    {
        if (!name.StartsWith('.') || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var stem = name[..^4];
        int dot = stem.LastIndexOf('.');
        if (dot <= 1 || !int.TryParse(stem.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) return false;
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return true;
        }
    }

    /// <summary>The temporary file beside <paramref name="path"/> that a write of this process goes through.</summary>
    public static string TempPathFor(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
    }

    /// <summary>
    /// Moves an unreadable file out of the way under a new name beside it (never deletes it) and returns
    /// the new path, or null when it could not be moved.
    /// </summary>
    public static string? SetAside(string path, DateTime nowUtc)
    {
        if (!File.Exists(path)) return null;
        var stamp = nowUtc.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (int i = 1; File.Exists(target); i++) target = path + ".damaged-" + stamp + "-" + i;
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
