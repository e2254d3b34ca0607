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
    /// Reads a whole file of at most <paramref name="maxBytes"/>; false (and nothing read past the cap) when it
    /// is larger. Opening errors are the caller's to tell apart from bad bytes.
    /// </summary>
    public static bool TryReadCapped(string path, int maxBytes, out byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Read one byte past the cap, whatever the file claims its length is, to tell "too large" apart.
        var buffer = new byte[maxBytes + 1];
        int n = fs.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        bytes = n > maxBytes ? [] : buffer[..n];
        return n <= maxBytes;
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
