/*
 * Checks saving at two levels: the background file writer on its own, then a whole game world
 * whose lost run triggers a save. The writer test queues many writes to one path and one that must
 * fail. The world tests use a fresh data folder, lose a run, and compare the wallet on disk with
 * the one in memory.
 */
using Kestrova.Flow;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Game;

namespace Kestrova.Tests;

/// <summary>The save at the end of a run goes to disk off the frame, whole, and before the game exits.</summary>
public class BackgroundSaveTests
{
    [Fact]
    public void Only_the_newest_bytes_reach_the_file_whole_and_a_failed_write_is_handed_back()
    {
        var dir = WorldFixture.NewDataDir();
        var path = Path.Combine(dir, "f.bin");
        var writer = new BackgroundFileWriter();
        // Length and fill byte both change with i, so a stale or mixed file cannot match the last
        // write: byte 199 repeated 1000 + 199 = 1199 times.
        for (int i = 0; i < 200; i++) writer.Write(path, Enumerable.Repeat((byte)i, 1000 + i).ToArray());
        writer.Flush();
        Assert.False(writer.Pending);
        Assert.Equal(Enumerable.Repeat((byte)199, 1199).ToArray(), File.ReadAllBytes(path));
        // A temporary file left beside the target would fail here.
        Assert.Equal(["f.bin"], Directory.GetFiles(dir).Select(Path.GetFileName));

        // A folder where the file should go cannot be written over.
        var blocked = Path.Combine(dir, "blocked");
        Directory.CreateDirectory(blocked);
        writer.Write(blocked, [1, 2, 3]);
        writer.Flush();
        var failures = new List<(string Path, string Reason)>();
        Assert.Equal(1, writer.TakeFailures(failures));
        Assert.Equal(blocked, failures[0].Path);
        // Taking the failures empties the list, so one failed write is reported once.
        Assert.Equal(0, writer.TakeFailures(failures));
        writer.Dispose();
    }

    [Fact]
    public void A_lost_runs_save_is_on_disk_once_flushed_and_the_next_start_reads_it()
    {
        var dir = WorldFixture.NewDataDir();
        var w = WorldFixture.Build(dataDir: dir);
        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.5f);
        w.Points.UpdateTotalPointsOutside(700);
        w.GameState.HasLost();
        int wallet = w.Points.totalpoints;
        Assert.True(wallet >= 700);
        // What the game does on the way out, window closed or not.
        w.SaveSystem.Flush();
        Assert.True(SaveFormat.TryRead(File.ReadAllBytes(w.SaveSystem.SavePath), out var data, out _));
        Assert.Equal(wallet, data!.totalpoints);

        var again = WorldFixture.Build(dataDir: dir);
        Assert.Equal(wallet, again.Points.totalpoints);
    }

    [Fact]
    public void A_save_made_on_the_frame_waits_for_the_one_in_the_background_so_the_newest_wins()
    {
        var dir = WorldFixture.NewDataDir();
        var w = WorldFixture.Build(dataDir: dir);
        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.5f);
        w.GameState.HasLost();
        w.Points.UpdateTotalPointsOutside(500);
        // The 500 points come after the loss, so a background save landing last would leave the
        // smaller wallet on disk.
        w.GameState.Save(false);
        var data = w.SaveSystem.LoadFromFile();
        Assert.Equal(w.Points.totalpoints, data!.totalpoints);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}
