/*
 * Checks that files written by a background thread end up whole, newest last, and on disk by the
 * time the game leaves. Some tests drive a bare BackgroundFileWriter; the others build a world
 * with WorldFixture, play a run, lose it and then read the files back. Writes are queued, so a
 * test has to call Flush, FlushWrites or Dispose, or make a call that waits itself, before it
 * looks at the disk. Where a second world is built on the same data folder, it stands for the next
 * start of the game.
 */
using System.Text;
using System.Text.Json;
using Kestrova.History;
using Kestrova.Platform.Services;
using Kestrova.Platform.Storage;
using Kestrova.Saving;
using Kestrova.Services;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Saving;

/// <summary>The save at the end of a run goes to disk off the frame, whole, and before the game exits.</summary>
public class BackgroundSaveTests
{
    [Fact]
    public void Only_the_newest_bytes_reach_the_file_whole_and_a_failed_write_is_handed_back()
    {
        var dir = WorldFixture.NewDataDir();
        var path = Path.Combine(dir, "f.bin");
        var writer = new BackgroundFileWriter();
        // Each round differs in both fill byte and length, so a stale or mixed file would show.
        // The last round, i = 199, gives 1000 + 199 = 1199 bytes of value 199.
        for (int i = 0; i < 200; i++) writer.Write(path, Enumerable.Repeat((byte)i, 1000 + i).ToArray());
        writer.Flush();
        Assert.False(writer.Pending);
        Assert.Equal(Enumerable.Repeat((byte)199, 1199).ToArray(), File.ReadAllBytes(path));
        // The folder must hold the target alone, which also proves that no temporary file was left
        // beside it.
        Assert.Equal(["f.bin"], Directory.GetFiles(dir).Select(Path.GetFileName));

        // A folder where the file should go cannot be written over.
        var blocked = Path.Combine(dir, "blocked");
        Directory.CreateDirectory(blocked);
        writer.Write(blocked, [1, 2, 3]);
        writer.Flush();
        var failures = new List<(string Path, string Reason)>();
        // TakeFailures hands a failure over once: the first call returns 1 and fills the list, the
        // second returns 0.
        Assert.Equal(1, writer.TakeFailures(failures));
        Assert.Equal(blocked, failures[0].Path);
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
        // Read after HasLost, because the loss may add the run's own points to the 700; hence the
        // check for at least 700 and not for an exact sum.
        int wallet = w.Points.totalpoints;
        Assert.True(wallet >= 700);
        // What the game does on the way out, window closed or not.
        w.SaveSystem.Flush();
        // Reads the bytes straight from the disk instead of through the save system, so the check
        // rests on Flush alone having finished the write.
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
        // The 500 points make the two saves differ. If the background save queued by HasLost
        // landed after the one made by Save, the file would hold the smaller wallet.
        w.Points.UpdateTotalPointsOutside(500);
        w.GameState.Save(false);
        var data = w.SaveSystem.LoadFromFile();
        Assert.Equal(w.Points.totalpoints, data!.totalpoints);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void Lines_appended_in_the_background_follow_the_whole_file_before_them_and_never_join_a_torn_line()
    {
        var dir = WorldFixture.NewDataDir();
        var path = Path.Combine(dir, "log.txt");
        var writer = new BackgroundFileWriter();
        writer.AppendLine(path, "lost\n"u8.ToArray());
        // A whole file replaces what still waits for it, the append above included.
        writer.Write(path, () => "head\n"u8.ToArray());
        for (int i = 0; i < 50; i++) writer.AppendLine(path, Encoding.UTF8.GetBytes("line " + i + "\n"));
        writer.Flush();
        var lines = File.ReadAllLines(path);
        // One "head" line plus the 50 appended ones; a surviving "lost" line would make it 52.
        Assert.Equal(51, lines.Length);
        Assert.Equal("head", lines[0]);
        Assert.Equal("line 49", lines[^1]);

        // A crash cut the last line short: the next one still starts on a line of its own.
        File.AppendAllText(path, "line 5");
        writer.AppendLine(path, "next\n"u8.ToArray());
        writer.Dispose();
        Assert.Equal(["line 5", "next"], File.ReadAllLines(path)[^2..]);
    }

    [Fact]
    public void A_runs_history_line_and_the_offline_profiles_files_are_whole_on_disk_once_the_game_flushes_at_exit()
    {
        var dir = WorldFixture.NewDataDir();
        var offline = new ServiceOptions { Offline = true };
        var w = WorldFixture.Build(dataDir: dir, services: offline);
        w.Scene.RunSeconds(1f);
        Assert.True(w.Services.Client.IsAuthenticated);
        w.PlayButton.Tap();
        w.Scene.RunSeconds(1f);
        // Reached in the middle of the run: each goes to its file while the chase goes on.
        w.GameServices.UpdateAchievement(GameServiceIds.achievement_lasted_30_seconds, 100);
        // The time is given in seconds and stored in thousandths, so 31.5 is expected as 31500 in
        // the file and in the snapshot after the restart.
        w.GameServices.PostToLeaderboard(31.5f, "time");
        w.Scene.RunSeconds(1f);
        w.GameState.HasLost();
        // The frame after the loss hands the history line and the run's scores over, then the window closes.
        w.Scene.RunFrame(1f / 30f);
        w.Scene.RunFrame(1f / 30f);
        w.FlushWrites();

        Assert.Single(RunHistory.Load(Path.Combine(dir, RunHistory.FileName)).Entries);
        var services = Path.Combine(dir, "services");
        using (var boards = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(services, OfflineGameServices.LeaderboardsFile))))
            Assert.Equal(31500, boards.RootElement.GetProperty("leaderboards")[0].GetProperty("best").GetInt64());
        using (var achievements = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(services, OfflineGameServices.AchievementsFile))))
            Assert.Equal(100, achievements.RootElement.GetProperty("achievements")[0].GetProperty("percent").GetDouble());
        // Searches subfolders too, because the offline profile keeps its files in "services" below
        // the data folder.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        // And a new start reads back the best the run posted.
        var again = WorldFixture.Build(dataDir: dir, services: offline);
        again.Scene.RunSeconds(1f);
        var back = Assert.IsType<OfflineGameServices>(again.Services.Client);
        Assert.Contains(back.LeaderboardSnapshot(), b => b.Best == 31500);
        Assert.Contains(back.AchievementSnapshot(), a => a.Completed);
    }

    [Fact]
    public void One_writer_serves_every_part_and_each_lane_hears_only_of_its_own_failed_writes()
    {
        var dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        // A plain file named FILE makes the path FILE/history.tsv impossible to create, so the
        // history lane's write fails while the save lane's succeeds.
        File.WriteAllText(Path.Combine(dir, "FILE"), "x");
        var writer = new BackgroundFileWriter();
        var heard = new List<string>();
        // Set to null first because each callback uses its own lane, which exists only once
        // NewLane has returned. Both callbacks fill the same list, so a single entry in it later
        // proves that one failure was handed out once.
        BackgroundFileWriter.Lane save = null!, history = null!;
        var caught = new List<(string Path, string Reason)>();
        save = writer.NewLane(() =>
        {
            if (save.TakeFailures(caught) > 0) heard.Add("save");
        });
        history = writer.NewLane(() =>
        {
            if (history.TakeFailures(caught) > 0) heard.Add("history");
        });
        save.Write(Path.Combine(dir, "gamedata.bin"), [1, 2, 3]);
        history.AppendLine(Path.Combine(dir, "FILE", "history.tsv"), "run\n"u8.ToArray());
        writer.Flush();
        Assert.Equal(["history"], heard);
        Assert.Equal(Path.Combine(dir, "FILE", "history.tsv"), Assert.Single(caught).Path);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(dir, "gamedata.bin")));
        Assert.False(save.Pending || history.Pending);

        // The built game hands the one writer to every part: the save and the history come back through it.
        var w = WorldFixture.Build(dataDir: WorldFixture.NewDataDir(), services: new ServiceOptions { Offline = true });
        w.Scene.RunSeconds(1f);
        w.PlayButton.Tap();
        w.Scene.RunSeconds(1f);
        w.GameState.HasLost();
        w.Scene.RunFrame(1f / 30f);
        // No flush comes before this: disposing the world must itself finish the queued writes and
        // close the shared writer. After that a late write throws instead of being dropped
        // silently, and the lost run's history line is found on disk.
        w.Dispose();
        Assert.False(w.Files.Pending);
        Assert.Throws<ObjectDisposedException>(() => w.Files.Write(Path.Combine(w.Folders.DataDir, "late"), [0]));
        Assert.Single(RunHistory.Load(Path.Combine(w.Folders.DataDir, RunHistory.FileName)).Entries);
    }
}
