/*
 * Checks that PictureCache gives pictures back only when the file is whole, was written under the
 * same key and holds the expected names and sizes. Most tests begin with Stored, which writes two
 * small pictures into a fresh data folder; a test then spoils the file, the key or the expected
 * sizes and looks at what TryLoad says. Prepare reads ahead and TryTake hands that result over, so
 * their test removes the file between the two calls. A refusal is a plain false, not an exception.
 */
using System.Runtime.InteropServices;
using Kestrova.Desktop.Art;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Desktop.Art;

/// <summary>The baked pictures in the data folder: used only when whole and made for this content and code.</summary>
public class PictureCacheTests
{
    /// <summary>
    /// Names and sizes must agree with Pictures, or the tests that expect a load fail.
    /// </summary>
    private static readonly Dictionary<string, (int Width, int Height)> Sizes = new() { ["city"] = (6, 4), ["star"] = (3, 3) };

    /// <summary>
    /// Four bytes per pixel: 96 for city and 36 for star. One counts up from 0 and the other down
    /// from 255, so swapped pictures or shifted bytes show in the comparison.
    /// </summary>
    private static List<(string, int, int, byte[])> Pictures() =>
    [
        ("city", 6, 4, Enumerable.Range(0, 6 * 4 * 4).Select(i => (byte)i).ToArray()),
        ("star", 3, 3, Enumerable.Range(0, 3 * 3 * 4).Select(i => (byte)(255 - i)).ToArray()),
    ];

    private static (PictureCache Cache, string Path) Stored(byte[] mapFile)
    {
        var dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        var cache = new PictureCache(Path.Combine(dir, PictureCache.FileName), PictureCache.KeyFor([mapFile]));
        File.WriteAllBytes(cache.Path, cache.Encode(Pictures()));
        return (cache, cache.Path);
    }

    [Fact]
    public void Pictures_read_back_as_they_were_stored()
    {
        var (cache, _) = Stored([1, 2, 3]);
        Assert.True(cache.TryLoad(Sizes, out var back));
        Assert.True(cache.LoadedFromFile);
        foreach (var (name, w, h, rgba) in Pictures())
        {
            Assert.Equal((w, h), (back[name].Width, back[name].Height));
            Assert.Equal(rgba, back[name].Rgba.ToArray());
        }
    }

    [Fact]
    public void Pictures_read_ahead_are_handed_over_once_and_only_for_the_sizes_they_were_checked_against()
    {
        var (cache, path) = Stored([1, 2, 3]);
        cache.Prepare(Sizes);
        // With the file gone, a successful take can only come from what Prepare read.
        File.Delete(path);
        Assert.True(cache.TryTake(Sizes, out var ahead));
        Assert.Equal(2, ahead.Count);
        // Taken: a second call reads the file again, which is gone now.
        Assert.False(cache.TryTake(Sizes, out _));
        var (other, _) = Stored([1, 2, 3]);
        other.Prepare(Sizes);
        // Another dictionary with equal entries is accepted, so the sizes are compared by content
        // and not by reference.
        Assert.True(other.TryTake(new Dictionary<string, (int, int)> { ["city"] = (6, 4), ["star"] = (3, 3) }, out _));
        other.Prepare(Sizes);
        Assert.False(other.TryTake(new Dictionary<string, (int, int)> { ["city"] = (6, 4) }, out _));
    }

    public static TheoryData<string> Spoilt => ["flipped pixel", "truncated", "padded", "empty", "garbage", "other map", "other pictures"];

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_damaged_or_stale_file_is_not_used_and_nothing_throws(string how)
    {
        var (cache, path) = Stored([1, 2, 3]);
        var good = File.ReadAllBytes(path);
        var expected = Sizes;
        switch (how)
        {
            // One bit changes and the length stays right, so a length check alone would not
            // notice.
            case "flipped pixel": good[^5] ^= 0x10; File.WriteAllBytes(path, good); break;
            case "truncated": File.WriteAllBytes(path, good[..^9]); break;
            case "padded": File.WriteAllBytes(path, [.. good, 0]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "garbage": File.WriteAllBytes(path, Enumerable.Repeat((byte)0x5A, 300).ToArray()); break;
            // The file stays good here; only the key differs, by one byte of its source.
            case "other map": cache = new PictureCache(path, PictureCache.KeyFor([[1, 2, 4]])); break;
            default: expected = new() { ["city"] = (6, 4), ["star"] = (4, 4) }; break;
        }
        Assert.False(cache.TryLoad(expected, out var pictures));
        // After a refusal the out value is an empty collection, not null.
        Assert.Empty(pictures);
        Assert.False(cache.LoadedFromFile);
    }

    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    public static TheoryData<string> Hostile => ["500 MB", "pipe", "link to /dev/zero"];

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_file_far_larger_than_its_pictures_or_no_file_at_all_is_refused_having_read_hardly_more_than_their_size(string how)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (cache, path) = Stored([1, 2, 3]);
        File.Delete(path);
        switch (how)
        {
            case "500 MB":
                // Sparse: the disk holds nothing, the file claims half a gigabyte.
                using (var fs = File.Create(path)) fs.SetLength(500L << 20);
                break;
            // Nobody writes to this pipe, so opening it for reading in the ordinary way would
            // block and hang the test.
            case "pipe": Assert.Equal(0, MkFifo(path, 0x1B6)); break;
            default: File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
        // Counts this thread's allocations only. The expected pixels take 132 bytes, so 64 KiB
        // leaves ample room for overhead but none for reading the file through.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(cache.TryLoad(Sizes, out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, "read far past the pictures' size");
    }

    [Fact]
    public void No_file_yet_means_painting_and_the_key_follows_every_source()
    {
        var dir = WorldFixture.NewDataDir();
        var cache = new PictureCache(Path.Combine(dir, PictureCache.FileName), PictureCache.KeyFor([[1], [2]]));
        Assert.False(cache.TryLoad(Sizes, out _));
        // The same bytes split differently give another key, so the borders between sources count
        // too.
        Assert.NotEqual(PictureCache.KeyFor([[1], [2]]), PictureCache.KeyFor([[1, 2]]));
        Assert.NotEqual(PictureCache.KeyFor([[1], [2]]), PictureCache.KeyFor([[1], [3]]));
        Assert.Equal(PictureCache.KeyFor([[1], [2]]), PictureCache.KeyFor([[1], [2]]));
    }
}
