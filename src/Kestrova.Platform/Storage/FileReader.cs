using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kestrova.Platform.Storage;

/// <summary>How reading a whole file went.</summary>
public enum FileReadStatus
{
    /// <summary>Read whole; the bytes are there.</summary>
    Read,
    /// <summary>Nothing at the path, or a folder.</summary>
    Missing,
    /// <summary>More bytes came than the cap allows: as good as damaged.</summary>
    TooLarge,
    /// <summary>A pipe, a device or a socket: not bytes of ours, so left alone.</summary>
    NotAFile,
    /// <summary>There, but it could not be opened or read (no permission, held by another program).</summary>
    CannotOpen,
}

/// <summary>What <see cref="FileReader.Read"/> found: the bytes, or why there are none.</summary>
public readonly record struct FileContents(FileReadStatus Status, byte[] Bytes, string Reason)
{
    public bool Ok => Status == FileReadStatus.Read;

    /// <summary>Only bad bytes are damaged; a file that could not be opened may be whole and must be left as it is.</summary>
    public bool Damaged => Status == FileReadStatus.TooLarge;
}

/// <summary>
/// The one way the game reads a file whole. It opens only ordinary files, without blocking (a named pipe in a
/// file's place must not hang the game), and stops at a cap counted in the bytes that actually arrive, whatever
/// length the file claims (a link to /dev/zero claims none and never ends).
/// </summary>
public static partial class FileReader
{
    public static FileContents Read(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        SafeFileHandle? handle = null;
        try
        {
            var opened = Open(path, out handle, out long claimed);
            if (opened.Status != FileReadStatus.Read) return opened;
            return ReadCapped(handle!, claimed, maxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return NoFile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(FileReadStatus.CannotOpen, [], e.Message);
        }
        finally
        {
            handle?.Dispose();
        }
    }

    private static readonly FileContents NotAFile = new(FileReadStatus.NotAFile, [], "not an ordinary file (a pipe, a device or a socket)");
    private static readonly FileContents NoFile = new(FileReadStatus.Missing, [], "there is no file");

    private static FileContents ReadCapped(SafeFileHandle handle, long claimed, int maxBytes)
    {
        // Sized for what the file claims, so the usual read is one pass into an array that is handed back as it is;
        // the cap is checked against what arrives, a byte past it telling "too large" apart.
        var buffer = new byte[(int)Math.Clamp(claimed, 0, maxBytes)];
        long total = 0;
        Span<byte> probe = stackalloc byte[1];
        while (true)
        {
            if (total < buffer.Length)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
                if (n == 0) break;
                total += n;
                continue;
            }
            if (RandomAccess.Read(handle, probe, total) == 0) break;
            if (total >= maxBytes) return new(FileReadStatus.TooLarge, [], $"larger than {maxBytes} bytes");
            // The file grew, or claimed less than it holds (files under /proc): make room, up to the cap.
            var grown = new byte[(int)Math.Min((long)maxBytes, Math.Max(4096, total * 2))];
            buffer.AsSpan(0, (int)total).CopyTo(grown);
            grown[total++] = probe[0];
            buffer = grown;
        }
        return new(FileReadStatus.Read, total == buffer.Length ? buffer : buffer[..(int)total], "");
    }

    private static FileContents Open(string path, out SafeFileHandle? handle, out long claimed)
    {
        handle = null;
        claimed = 0;
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return new(FileReadStatus.Missing, [], "not a usable path");
        if (OperatingSystem.IsLinux()) return OpenLinux(path, out handle, out claimed);

        // Elsewhere .NET's own open; Windows tells a disk file from a pipe or a device by its handle.
        handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (OperatingSystem.IsWindows() && GetFileType(handle) != FileTypeDisk) return NotAFile;
        if (Directory.Exists(path)) return NoFile;
        claimed = RandomAccess.GetLength(handle);
        return new(FileReadStatus.Read, [], "");
    }

    private const int ONonBlock = 0x800, OCloExec = 0x80000, ONoCtty = 0x100;
    private const int LockShared = 1, LockNonBlocking = 4;
    private const int ENoEnt = 2, ENotDir = 20, EAcces = 13, EPerm = 1, EWouldBlock = 11, EIntr = 4;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 1, StatxSize = 0x200;

    private static FileContents OpenLinux(string path, out SafeFileHandle? handle, out long claimed)
    {
        handle = null;
        claimed = 0;
        // Non-blocking, so opening a named pipe returns at once instead of waiting for a writer.
        int fd;
        do fd = Open(path, ONonBlock | OCloExec | ONoCtty);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EIntr);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                ENoEnt or ENotDir => NoFile,
                EAcces or EPerm => new(FileReadStatus.CannotOpen, [], "permission denied"),
                _ => new(FileReadStatus.CannotOpen, [], Marshal.GetPInvokeErrorMessage(errno)),
            };
        }
        handle = new SafeFileHandle(fd, ownsHandle: true);
        // The type of what was opened, not of what the path named a moment before: no race with a swap.
        var buf = new byte[256];
        if (Statx(fd, "", AtEmptyPath, StatxType | StatxSize, buf) != 0)
            return new(FileReadStatus.CannotOpen, [], Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        int type = BitConverter.ToUInt16(buf, 28) & 0xF000;
        // A folder in a file's place holds no file, as File.Exists has it.
        if (type == 0x4000) return NoFile;
        if (type != 0x8000) return NotAFile;
        claimed = (long)BitConverter.ToUInt64(buf, 40);
        // Another program holding the file for itself (as .NET's FileShare.None does) keeps us out, as it would .NET's own open.
        if (Flock(fd, LockShared | LockNonBlocking) != 0 && Marshal.GetLastPInvokeError() == EWouldBlock)
            return new(FileReadStatus.CannotOpen, [], "the file is held by another program");
        return new(FileReadStatus.Read, [], "");
    }

    private const uint FileTypeDisk = 1;

    // Generated marshalling (LibraryImport) rather than the runtime's: compiled ahead with the rest, so the first read of
    // a file at start-up does not wait for the JIT to make its calls.
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    [LibraryImport("kernel32", EntryPoint = "GetFileType")]
    private static partial uint GetFileType(SafeFileHandle handle);
}
