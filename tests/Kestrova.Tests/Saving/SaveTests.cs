/*
 * Checks the save file's format, its handling of damage, and what the game carries over from one
 * start to the next, along with the similar rules of the preference file. The lower tests write a
 * record through a bare SaveSystem and then read or alter its bytes; the higher ones build whole
 * worlds on one data folder. The Damage helpers know the byte layout: a 4-byte mark, a 2-byte
 * version, a 4-byte payload length, the payload, and a 4-byte checksum of the payload. A change to
 * the format therefore has to be followed in their offsets.
 */
using System.Buffers.Binary;
using System.Text;
using Kestrova.Flow;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Progression;
using Kestrova.Saving;
using Kestrova.Tests.Game;
using Microsoft.Extensions.Logging;

namespace Kestrova.Tests.Saving;

public class SaveTests
{
    /// <summary>
    /// Gives a save system on a new, empty folder together with its captured log, so a test can
    /// count both the files and the errors that its own calls caused.
    /// </summary>
    private static (SaveSystem save, CapturingLogs logs, string dir) NewSave()
    {
        var dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        var logs = new CapturingLogs();
        return (new SaveSystem(dir, logs.CreateLogger("SaveSystem")), logs, dir);
    }

    /// <summary>
    /// Fills in just the one member of each part that goes into the record, so the format can be
    /// tested without building a world.
    /// </summary>
    private static void Save(SaveSystem save, int points, float best, bool[] bought, int completed) =>
        save.SaveOnFile(new PointsManager { totalpoints = points }, new Timer { BestTime = best },
            new New_CarSelector { Bought = bought }, new ChallengesManager { completed = completed });

    /// <summary>
    /// Finds damaged files by prefix, because the name goes on with a part that varies.
    /// </summary>
    private static string[] SetAside(string dir) => Directory.GetFiles(dir, SaveSystem.FileName + ".damaged-*");

    /// <summary>
    /// Columns are points, best time, bought cars, completed challenges and the best time as
    /// stored. The fraction is cut off, not rounded: 59.9 is stored as 59 and 3599.99 as 3599. The
    /// rows also cover the largest wallet, a negative one, and car arrays that are short or empty,
    /// which must keep their own length.
    /// </summary>
    public static TheoryData<int, float, bool[], int, int> Records => new()
    {
        { 1234, 59.9f, [true, false, true, false, false, false, false, false], 7, 59 },
        { 0, 0f, [true, false, false, false, false, false, false, false], 0, 0 },
        { int.MaxValue, 3599.99f, [true, true, true, true, true, true, true, true], 25, 3599 },
        { -1500, 61f, [true, true, false], 3, 61 },
        { 42, 1.5f, [], 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_reads_back_field_for_field_with_the_best_time_in_whole_seconds(int points, float best, bool[] bought,
        int completed, int storedBest)
    {
        var (save, logs, dir) = NewSave();
        Assert.False(save.ExistsSave());
        Save(save, points, best, bought, completed);

        Assert.True(save.ExistsSave());
        Assert.Equal(dir + "/gamedata.bin", save.SavePath);
        var data = save.LoadFromFile();
        Assert.NotNull(data);
        Assert.Equal(points, data.totalpoints);
        Assert.Equal(storedBest, data.besttime);
        Assert.Equal(bought, data.bought);
        Assert.Equal(completed, data.completed);
        Assert.Empty(logs.Errors);
        // Written whole through a temporary file that does not stay behind.
        Assert.Equal(new[] { SaveSystem.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void The_file_names_the_record_and_its_members_with_their_types_in_declaration_order()
    {
        var (save, _, _) = NewSave();
        Save(save, 5, 10, [true, false, true], 2);
        var bytes = File.ReadAllBytes(save.SavePath);
        Assert.Equal("KSAV"u8.ToArray(), bytes[..4]);
        Assert.Equal(SaveFormat.Version, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));

        var text = Encoding.UTF8.GetString(bytes);
        string[] names = ["Data", "totalpoints", "Int32", "besttime", "Int32", "bought", "Boolean[]", "completed", "Int32"];
        // Each search starts after the previous match, so the three "Int32" entries must be three
        // separate places in the file, and a member that moved ahead of its turn is not found.
        int at = 0;
        foreach (var name in names)
        {
            int found = text.IndexOf(name, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"{name} missing or out of order");
            at = found + name.Length;
        }
        // Then the values: 5, 10, the array with its length, 2, and the checksum.
        var values = bytes.AsSpan(bytes.Length - 4 - 19, 19);
        // The 19 bytes are 4 for the points, 4 for the best time, 4 for the array length, 3 for
        // the booleans and 4 for the challenges, which puts them at offsets 0, 4, 8, 12 and 15.
        // The slice stops 4 bytes before the end of the file to leave out the checksum.
        Assert.Equal(5, BinaryPrimitives.ReadInt32LittleEndian(values));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(values[4..]));
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(values[8..]));
        Assert.Equal(new byte[] { 1, 0, 1 }, values[12..15].ToArray());
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(values[15..]));
    }

    [Fact]
    public void A_missing_file_is_reported_with_its_path_and_reads_as_no_record()
    {
        var (save, logs, dir) = NewSave();
        Assert.False(save.ExistsSave());
        Assert.Null(save.LoadFromFile());
        Assert.Equal(new[] { "Save File Not Found in" + dir + "/gamedata.bin" }, logs.Errors);
    }

    /// <summary>Ways a save file goes bad; each takes a good file's bytes and gives the damaged ones.</summary>
    public static TheoryData<string> Damages => new()
    {
        "empty", "truncated", "flipped byte", "another kind of file", "unknown version", "array longer than the file",
        "stray bytes", "not a boolean", "another record type", "too large",
    };

    /// <summary>
    /// The offsets from the end hold for a record with eight cars, as the calling test saves. The
    /// payload ends with 8 booleans and the 4-byte challenge count, so p[^5] is the last boolean
    /// and p.Length - 16 is the start of the array length. In the whole file the checksum adds 4
    /// more bytes, so good.Length - 10 falls on the seventh boolean. An unknown name throws, so a
    /// new entry in Damages needs its case here.
    /// </summary>
    private static byte[] Damage(string how, byte[] good) => how switch
    {
        "empty" => [],
        "truncated" => good[..(good.Length / 2)],
        "flipped byte" => Flip(good, good.Length - 10),
        "another kind of file" => Encoding.UTF8.GetBytes("{\"totalpoints\": 100}"),
        "unknown version" => WithVersion(good, 99),
        "array longer than the file" => WithPayload(good, p => BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(p.Length - 4 - 8 - 4), int.MaxValue)),
        "stray bytes" => WithPayload(good, p => { }, extra: 3),
        "not a boolean" => WithPayload(good, p => p[^5] = 7),
        "another record type" => WithPayload(good, p => p[2] = (byte)'X'),
        "too large" => [.. good, .. new byte[SaveFormat.MaxFileBytes]],
        _ => throw new ArgumentException(how),
    };

    /// <summary>
    /// Works on a copy, so the caller's good bytes stay as they were. XOR with a value other than
    /// zero is sure to change the byte, and the checksum is left as it was so that it no longer
    /// fits.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }

    /// <summary>
    /// The version lies at offset 4, after the mark. The checksum covers the payload alone and
    /// still fits, so the version is the one thing wrong with the file.
    /// </summary>
    private static byte[] WithVersion(byte[] b, ushort version)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), version);
        return c;
    }

    /// <summary>Edits the payload and writes a length and checksum that fit it, so only the reader's own checks catch it.</summary>
    private static byte[] WithPayload(byte[] good, Action<byte[]> edit, int extra = 0)
    {
        // Skips the 10 header bytes and the 4 checksum bytes. The extra zero bytes are added
        // before the edit runs, so an edit that counts from the end would count from the
        // lengthened one; the case with extra bytes makes no edit.
        var payload = good[10..^4];
        payload = [.. payload, .. new byte[extra]];
        edit(payload);
        var file = new byte[10 + payload.Length + 4];
        // Keeps the mark and the version, 6 bytes, from the good file; the length that follows is
        // written anew because the payload may have grown.
        good.AsSpan(0, 6).CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)payload.Length);
        payload.CopyTo(file, 10);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(10 + payload.Length), Crc32.Compute(payload));
        return file;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_set_aside_whole_logged_and_reads_as_no_record(string how)
    {
        var (save, logs, dir) = NewSave();
        Save(save, 777, 30, [true, true, false, false, false, false, false, false], 4);
        var bad = Damage(how, File.ReadAllBytes(save.SavePath));
        File.WriteAllBytes(save.SavePath, bad);

        // Loading is what moves the bad file away: afterwards no save exists under the usual name,
        // and the copy set aside must equal the damaged bytes exactly, even when there are none.
        Assert.Null(save.LoadFromFile());
        Assert.False(save.ExistsSave());
        var aside = Assert.Single(SetAside(dir));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        var error = Assert.Single(logs.Errors);
        Assert.StartsWith("Save file " + save.SavePath + " could not be read", error);
    }

    /// <summary>
    /// Saves on disk carry this checksum, so a change to the algorithm would make existing files
    /// fail their check.
    /// </summary>
    [Fact]
    public void Crc32_matches_the_standard_check_value() =>
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));

    [Theory]
    [InlineData("damaged")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void The_game_starts_afresh_from_an_unreadable_save_and_plays_on(string how)
    {
        var dir = WorldFixture.NewDataDir();
        var first = WorldFixture.Build(dataDir: dir);
        first.Points.UpdateTotalPointsOutside(900);
        first.GameState.Save(false);
        var path = first.SaveSystem.SavePath;
        var good = File.ReadAllBytes(path);
        // Byte 20 lies 10 bytes into the payload, so the flip breaks the checksum. Cutting 7 bytes
        // removes the checksum and the last 3 bytes of the payload.
        byte[] bad = how switch
        {
            "damaged" => Flip(good, 20),
            "truncated" => good[..^7],
            _ => [],
        };
        File.WriteAllBytes(path, bad);

        var logs = new CapturingLogs();
        var w = WorldFixture.Build(dataDir: dir, logs: logs);
        Assert.Contains(logs.Lines, l => l.Message == "Exists");
        Assert.Contains(logs.Errors, e => e.StartsWith("Save file " + path + " could not be read", StringComparison.Ordinal));
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(SetAside(dir))));
        // A fresh record: nothing in the wallet, no best time, only the first car, no challenge done; and on disk at once.
        Assert.Equal(0, w.Points.totalpoints);
        Assert.Equal("0", w.Points.TotalPointsText.Text);
        Assert.Equal(0f, w.Timer.BestTime);
        Assert.Equal(new[] { true, false, false, false, false, false, false, false }, w.Garage.Bought);
        Assert.Equal(0, w.Challenges.completed);
        // Read without another save or any play in between, so the fresh record must have been
        // written while the world was being built.
        var fresh = w.SaveSystem.LoadFromFile();
        Assert.NotNull(fresh);
        Assert.Equal(0, fresh.totalpoints);

        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.5f);
        Assert.Equal(State.Playing, w.GameState.currentstate);
        Assert.Empty(w.Scene.Exceptions);
    }

    [Fact]
    public void Wallet_best_time_owned_cars_and_challenges_survive_closing_and_reopening_the_game()
    {
        var dir = WorldFixture.NewDataDir();
        var w = WorldFixture.Build(dataDir: dir);
        w.Points.UpdateTotalPointsOutside(2000);
        w.NextCarButton.Tap();
        w.BuyButton.Tap();
        // Buying the second car takes its price from the 2000 points. The later checks compare
        // with the same difference, so they hold when the price changes as long as 2000 points
        // still cover it.
        Assert.Equal(2000 - w.Garage.prices[1], w.Points.totalpoints);
        w.Challenges.completed = 3;
        // A whole number of seconds, since a fraction would be lost in the file; 83 seconds show
        // as 1:23 in the menu.
        w.Timer.BestTime = 83;
        w.GameState.Save(false);

        var again = WorldFixture.Build(dataDir: dir);
        Assert.Equal(2000 - w.Garage.prices[1], again.Points.totalpoints);
        Assert.Equal((2000 - w.Garage.prices[1]).ToString(System.Globalization.CultureInfo.InvariantCulture),
            again.Points.TotalPointsText.Text);
        Assert.Equal(83f, again.Timer.BestTime);
        Assert.Equal("1:23", again.Timer.BestTimeTextMenu.Text);
        Assert.Equal(new[] { true, true, false, false, false, false, false, false }, again.Garage.Bought);
        Assert.Equal(3, again.Challenges.completed);
    }

    [Fact]
    public void A_first_start_writes_a_new_save_with_only_the_first_car()
    {
        var logs = new CapturingLogs();
        var w = WorldFixture.Build(logs: logs);
        Assert.Contains(logs.Lines, l => l.Message == "Doesn't exist");
        var data = w.SaveSystem.LoadFromFile();
        Assert.NotNull(data);
        Assert.Equal((0, 0, 0), (data.totalpoints, data.besttime, data.completed));
        Assert.Equal(new[] { true, false, false, false, false, false, false, false }, data.bought);
    }

    [Fact]
    public void A_damaged_preference_file_is_set_aside_and_its_keys_read_their_defaults()
    {
        var dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "preferences.json");
        // The text breaks off after the second key. Although "Muted" is readable as 1, it must
        // come back as the default 0: nothing is salvaged from a damaged file.
        File.WriteAllText(path, "{\"Muted\": 1, \"PPEnabled\": ");
        var logs = new CapturingLogs();

        var prefs = new PreferenceStore(path, logs.CreateLogger("Preferences"));
        Assert.Equal(0, prefs.GetInt("Muted", 0));
        Assert.Equal(1, prefs.GetInt("PPEnabled", 1));
        Assert.Single(logs.Errors);
        var aside = Assert.Single(Directory.GetFiles(dir, "preferences.json.damaged-*"));
        Assert.Equal("{\"Muted\": 1, \"PPEnabled\": ", File.ReadAllText(aside));

        // The store goes on and writes a whole file again.
        prefs.SetInt("Muted", 1);
        Assert.Equal(1, new PreferenceStore(path).GetInt("Muted", 0));
    }
    [Fact]
    public void Settings_changed_in_play_are_written_off_the_frame_whole_and_newest_last_and_a_failure_is_told()
    {
        var dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "preferences.json");
        var logs = new CapturingLogs();
        using var files = new BackgroundFileWriter();
        var prefs = new PreferenceStore(path, logs.CreateLogger("Preferences"), files);
        // Changes keep coming while the writer encodes earlier ones: each write must see one moment's values.
        for (int i = 1; i <= 500; i++)
        {
            prefs.SetInt("RateCounter", i);
            prefs.SetString("ProfileName", "P" + i);
        }
        files.Flush();
        // A second store without the writer reads the file itself, so the check sees what reached
        // the disk and not the first store's values in memory. Both keys must be from the last
        // round, 500 and "P500".
        var disk = new PreferenceStore(path);
        Assert.Equal((500, "P500"), (disk.GetInt("RateCounter", 0), disk.GetString("ProfileName", "")));
        Assert.Empty(logs.Errors);

        // A folder where the file goes: the write fails on the writer's thread and the store says so on the next change.
        File.Delete(path);
        Directory.CreateDirectory(path);
        prefs.SetInt("RateCounter", 501);
        files.Flush();
        // The error is in the log once Flush has returned, before another setting is changed. The
        // next change is tried again and fails again, which gives the second line.
        var error = Assert.Single(logs.Errors);
        Assert.Contains("Preferences could not be written", error);
        prefs.SetInt("RateCounter", 502);
        files.Flush();
        Assert.Equal(2, logs.Errors.Count());
    }
}
