/*
 * Starts the game's storage on damaged, locked, out-of-range or unwritable files and checks that
 * it carries on without losing what the player had. BadFilesTests writes a file into a folder of
 * its own, opens a PreferenceStore or builds a whole world on it, and looks at the values, the
 * files left behind and the warnings. The smaller classes cover leftover temporaries, the wording
 * of save failures, and an export with odd preferences. The order matters throughout: files are
 * put in place before the world is built, because that is when they are read.
 */
using System.Text;
using Kestrova.Flow;
using Kestrova.Platform.Storage;
using Kestrova.Saving;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Robustness;

public class BadFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string dir = WorldFixture.NewDataDir();

    public BadFilesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // A world's settings may still be on their way to the folder (its writer is never closed here).
        }
    }

    private string Prefs => Path.Combine(dir, "preferences.json");

    /// <summary>
    /// Files set aside keep their name with a .damaged- ending added, in the same folder; the tests
    /// count them to tell whether a file was judged damaged.
    /// </summary>
    private string[] Aside(string name) => Directory.GetFiles(dir, name + ".damaged-*");

    // content, what "Muted" reads (default 0), whether the file is set aside as damaged
    public static TheoryData<string, int, bool> PreferenceFiles => new()
    {
        { "{\"Muted\":1,\"Muted\":1}", 1, false },
        { "{\"Muted\":0,\"LoggedIn\":1,\"Muted\":1}", 1, false },
        { "{\"name\":\"\\ud800\",\"Muted\":1}", 0, true },
        { "{\"Muted\":{\"a\":1}}", 0, true },
        { "{\"Muted\":1} {}", 0, true },
        { "{\"Muted\":99999999999}", 0, true },
        { "[1]", 0, true },
        { "{\"Muted\":1,\"pad\":\"" + new string('x', PreferenceStore.MaxFileBytes) + "\"}", 0, true },
    };

    /// <summary>
    /// A key given twice is no damage, and its last value wins: 0 and then 1 reads as 1. Anything
    /// else wrong condemns the whole file, so the lone surrogate in "name" costs the sound Muted
    /// next to it, which reads as the default 0. 99999999999 is refused because it doesn't fit an
    /// int, and the padded file because it is longer than MaxFileBytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(PreferenceFiles))]
    public void A_preference_file_is_read_or_set_aside_but_never_throws(string content, int muted, bool setAside)
    {
        File.WriteAllText(Prefs, content);
        var logs = new CapturingLogs();
        var prefs = new PreferenceStore(Prefs, logs.CreateLogger("Preferences"));
        Assert.Equal(muted, prefs.GetInt("Muted", 0));
        // Setting a file aside and logging one error go together; a file that was read does
        // neither.
        Assert.Equal(setAside ? 1 : 0, Aside("preferences.json").Length);
        Assert.Equal(setAside ? 1 : 0, logs.Errors.Count());
    }

    [Fact]
    public void A_preference_file_that_cannot_be_opened_is_left_alone_and_not_written_over()
    {
        File.WriteAllText(Prefs, "{\"Muted\":1}");
        var logs = new CapturingLogs();
        PreferenceStore prefs;
        // Held open for itself by another program: opening it fails, though its bytes are sound.
        using (new FileStream(Prefs, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            prefs = new PreferenceStore(Prefs, logs.CreateLogger("Preferences"));
        // The stored 1 could not be read, so the caller gets its default. NotWriting then marks
        // the store as one that must not save: writing that default back would destroy sound
        // settings.
        Assert.Equal(0, prefs.GetInt("Muted", 0));
        Assert.NotNull(prefs.NotWriting);
        prefs.SetInt("Muted", 0);
        // The file is free again by now, so it is the store's own refusal, not the lock, that
        // keeps the old text in place.
        Assert.Equal("{\"Muted\":1}", File.ReadAllText(Prefs));
        Assert.Empty(Aside("preferences.json"));
        Assert.Single(logs.Errors);
    }

    /// <summary>
    /// Uses the game's own writer, so the file is a proper save and only its values are odd.
    /// </summary>
    private static byte[] SaveBytes(int points, int best, bool[] bought, int completed) =>
        SaveFormat.Write(new Data { totalpoints = points, besttime = best, bought = bought, completed = completed });

    // stored wallet, best time, owned cars, completed challenges → what the game plays with
    public static TheoryData<int, int, bool[], int, int, int, bool[], int> StoredValues => new()
    {
        { -5, -3, [true], -1, 0, 0, [true, false, false, false, false, false, false, false], 0 },
        { 100, 40, [false, true, false, false, false, false, false, false, true, true, true], 99, 100, 40,
            [true, true, false, false, false, false, false, false], 25 },
        { int.MinValue, 5, [], 3, 0, 5, [true, false, false, false, false, false, false, false], 3 },
    };

    /// <summary>
    /// Negative numbers come back as 0, and 99 completed challenges as 25. The owned list always
    /// comes back with eight entries: eleven are cut, one or none is filled up with false. The
    /// first car is owned whatever was stored, as the second case shows, where it was saved as
    /// false.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredValues))]
    public void Stored_values_out_of_range_are_brought_into_range_and_the_game_plays_on(int points, int best, bool[] bought,
        int completed, int wallet, int bestTime, bool[] owned, int done)
    {
        File.WriteAllBytes(Path.Combine(dir, SaveSystem.FileName), SaveBytes(points, best, bought, completed));
        var w = WorldFixture.Build(dataDir: dir);
        Assert.Equal(wallet, w.Points.totalpoints);
        Assert.Equal(bestTime, w.Timer.BestTime);
        Assert.Equal(owned, w.Garage.Bought);
        Assert.Equal(done, w.Challenges.completed);

        // Repaired values must also be usable: this steps through the garage both ways and drives
        // for two seconds, where a list of the wrong length would end up in the scene's
        // exceptions.
        w.NextCarButton.Tap();
        w.PreviousCarButton.Tap();
        w.PlayButton.Tap();
        w.Scene.RunSeconds(2f);
        Assert.Empty(w.Scene.Exceptions);
    }

    [Fact]
    public void The_wallet_saturates_instead_of_wrapping_negative()
    {
        var w = WorldFixture.Build(dataDir: dir);
        // Leaves the wallet at 2147483640, seven short of the largest int. Adding 100 would wrap
        // to a negative number, so the sum has to stop at 2147483647, and that value must survive
        // a save and a load.
        w.Points.UpdateTotalPointsOutside(int.MaxValue - 7);
        w.Points.UpdateTotalPointsOutside(100);
        Assert.Equal(int.MaxValue, w.Points.totalpoints);
        w.GameState.Save(true);
        Assert.Equal(int.MaxValue, w.SaveSystem.LoadFromFile()!.totalpoints);
    }

    [Fact]
    public void A_save_that_cannot_be_opened_is_left_alone_never_written_over_and_the_player_is_told()
    {
        var path = Path.Combine(dir, SaveSystem.FileName);
        var stored = SaveBytes(2148, 90, [true, true, false, false, false, false, false, false], 4);
        File.WriteAllBytes(path, stored);
        // Declared outside the using block because the world has to outlive the lock. Once the
        // lock is gone a save could reach the file, so the unchanged bytes below show that the
        // failed opening stops saving for the whole session.
        GameWorld w;
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            w = WorldFixture.Build(dataDir: dir);

        // The session plays, on a fresh record in memory, and its saves never reach the disk.
        w.PlayButton.Tap();
        w.Scene.RunSeconds(1f);
        w.GameState.Save(false);
        // Flushed before the comparison, so that a write still waiting would show in the file.
        w.SaveSystem.Flush();
        Assert.Equal(stored, File.ReadAllBytes(path));
        // A file that can't be opened isn't known to be damaged, so it isn't set aside either.
        Assert.Empty(Aside(SaveSystem.FileName));
        Assert.StartsWith("the save file can't be opened", w.SaveSystem.NotSaving);
        Assert.True(w.SaveWarning.Banner.ActiveSelf);
        Assert.StartsWith("Progress is not being saved: ", w.SaveWarning.Message.Text);

        // The next start, with the file free again, finds everything there.
        var again = WorldFixture.Build(dataDir: dir);
        Assert.Equal(2148, again.Points.totalpoints);
        Assert.Equal([true, true, false, false, false, false, false, false], again.Garage.Bought);
    }

    [Fact]
    public void When_nothing_can_be_saved_the_player_is_told_once_and_the_game_plays_on()
    {
        // A folder where the save file should be: every write fails.
        Directory.CreateDirectory(Path.Combine(dir, SaveSystem.FileName));
        // No save is asked for here; the failure comes to light within the first half second of
        // play.
        var w = WorldFixture.Build(dataDir: dir);
        w.Scene.RunSeconds(0.5f);
        Assert.NotNull(w.SaveSystem.NotSaving);
        Assert.True(w.SaveWarning.Banner.ActiveSelf);
        // The sound is counted as well as the banner: one play now, and still one after the later
        // failures.
        Assert.Single(w.Audio().PlaysOn("Save warning"));

        // Shown for a while, then out of the way, and not again for the next failures.
        w.Scene.RunSeconds(SaveWarning.ShowFor + 1f);
        Assert.False(w.SaveWarning.Banner.ActiveSelf);
        w.PlayButton.Tap();
        // Play and an explicit save give the writer new chances to fail, and the two seconds after
        // them give a second banner time to appear.
        w.Scene.RunSeconds(1f);
        w.GameState.Save(false);
        w.Scene.RunSeconds(2f);
        Assert.False(w.SaveWarning.Banner.ActiveSelf);
        Assert.Single(w.Audio().PlaysOn("Save warning"));
        Assert.Empty(w.Scene.Exceptions);
    }
}

public class StaleTemporaryTests
{
    [Fact]
    public void Temporaries_left_by_writes_that_were_cut_short_are_removed_at_start_and_nothing_else()
    {
        var dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(Path.Combine(dir, "services"));
        // A process that has come and gone: its pid names no running process.
        using var gone = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        gone.WaitForExit();
        int dead = gone.Id;
        // Both match the full pattern of a leading dot, the file's name, a process id and .tmp,
        // with an id that no longer runs. The second lies in a subfolder, which must be searched
        // too.
        string[] stale = [$".gamedata.bin.{dead}.tmp", $"services/.achievements.json.{dead}.tmp"];
        // Each of these misses one condition: the first two carry ids of running processes (this
        // one, and 1), the next two carry no id, and the last has no leading dot.
        string[] kept =
        [
            $".notes.json.{Environment.ProcessId}.tmp", ".gamedata.bin.1.tmp", "notes.tmp", ".gamedata.bin.tmp",
            $"gamedata.bin.{dead}.tmp",
        ];
        foreach (var f in stale.Concat(kept)) File.WriteAllText(Path.Combine(dir, f), "half");

        var w = WorldFixture.Build(dataDir: dir);

        Assert.All(stale, f => Assert.False(File.Exists(Path.Combine(dir, f)), f));
        Assert.All(kept, f => Assert.True(File.Exists(Path.Combine(dir, f)), f));
        // The world's first settings are still on their way to the folder.
        w.Files.Flush();
        Directory.Delete(dir, recursive: true);
    }
}

public class SaveFailureWordingTests
{
    /// <summary>
    /// Known causes get their own wording. Others, such as the quota message, lose the quoted path
    /// and start in lower case, and an empty message becomes "unknown error".
    /// </summary>
    [Theory]
    [InlineData("No space left on device : '/d/.gamedata.bin.7.tmp'", "the disk is full")]
    [InlineData("Read-only file system : '/d/.gamedata.bin.7.tmp'", "the disk is read-only")]
    [InlineData("Access to the path '/d/.gamedata.bin.7.tmp' is denied.", "no permission to write in the data folder")]
    [InlineData("Is a directory : '/d/gamedata.bin'", "a folder stands where the save file goes")]
    [InlineData("Disk quota exceeded : '/d/x'", "disk quota exceeded")]
    [InlineData("", "unknown error")]
    public void A_failure_is_told_in_plain_words_without_the_path(string message, string told) =>
        Assert.Equal(told, SaveSystem.Plain(message));
}

public class ArchivePreferenceTests
{
    [Fact]
    public void Exporting_a_folder_whose_preferences_give_a_key_twice_leaves_them_out_instead_of_throwing()
    {
        var dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, SaveSystem.FileName),
            SaveFormat.Write(new Data { totalpoints = 300, besttime = 20, bought = [true], completed = 1 }));
        // The preference store reads such a file and takes the last value, so a player can have
        // one in a working folder, and it must not stop the export.
        File.WriteAllText(Path.Combine(dir, Kestrova.Transfer.ProgressArchive.PreferencesFile), "{\"Muted\":1,\"Muted\":1}");
        var file = Path.Combine(dir, "progress.kexp");
        Assert.True(Kestrova.Transfer.ProgressArchive.Export(dir, file, out var message), message);
        Assert.True(File.Exists(file));
    }
}
