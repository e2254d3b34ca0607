using System.Runtime.InteropServices;

namespace Kestrova.Platform.Storage;

/// <summary>
/// What a path names before the game writes there: a file written whole is renamed over its target, which
/// must therefore be missing or an ordinary file; never a folder, a device or anything else.
/// </summary>
public static partial class PathCheck
{
    /// <summary>Null when a file can be written at <paramref name="path"/>, else why not, in a few words.</summary>
    public static string? WhyNotWritableFile(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a usable path";
        }
        if (string.IsNullOrWhiteSpace(path)) return "not a usable path";
        if (Directory.Exists(full)) return "is a folder";
        if (File.Exists(full) && !IsOrdinaryFile(full)) return "is not an ordinary file";
        var dir = Path.GetDirectoryName(full);
        if (dir == null) return "has no folder";
        // A missing folder is made on the way; one of its parents that is a file is not.
        for (var d = dir; d != null; d = Path.GetDirectoryName(d))
        {
            if (Directory.Exists(d)) break;
            if (File.Exists(d)) return $"lies under {d}, which is a file";
        }
        return null;
    }

    /// <summary>Whether an existing path is an ordinary file (not a device, a pipe or a socket).</summary>
    public static bool IsOrdinaryFile(string path)
    {
        if (Directory.Exists(path)) return false;
        if (!OperatingSystem.IsLinux()) return File.Exists(path);
        // statx's buffer has one layout on every Linux architecture; the file type is in the top bits of stx_mode.
        var buf = new byte[256];
        const int AtFdCwd = -100;
        const uint StatxType = 1;
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buf) != 0) return File.Exists(path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path);
        }
        int mode = BitConverter.ToUInt16(buf, 28);
        return (mode & 0xF000) == 0x8000;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
