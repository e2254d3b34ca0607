/*
 * Tests for moving a player's progress between data folders as one .kexp file, both on folders at
 * rest and inside a running game. ProgressArchiveTests builds data folders on disk with Folder,
 * exports one, imports into another, then reads the resulting files back or starts a game on them.
 * ProgressTransferTests drives the same exchange through the Transfer object and the settings
 * panel of a built world, where the live objects and labels must change as well as the disk. Tests
 * share no folder: each takes new ones from WorldFixture.NewDataDir, so their order does not
 * matter. Expected refusals are checked twice, by the message and by the untouched state.
 */
using System.Numerics;
using Kestrova.Desktop;
using Kestrova.Flow;
using Kestrova.History;
using Kestrova.Replay;
using Kestrova.Saving;
using Kestrova.Setup;
using Kestrova.Tests.Game;
using Kestrova.Tests.Replay;
using Kestrova.Transfer;

namespace Kestrova.Tests.Transfer;

public class ProgressArchiveTests
{
    /// <summary>
    /// Writes a complete data folder without starting a game: save, history, optional ghost and
    /// preferences, each through the production writer so that the bytes are real. A ghostTime of 0
    /// leaves the ghost file out, and a null prefs stores only Muted = 1.
    /// </summary>
    private static string Folder(int wallet, int best, bool[] bought, int completed, int runs, float ghostTime = 0f,
        Dictionary<string, int>? prefs = null)
    {
        var dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, SaveSystem.FileName),
            SaveFormat.Write(new Data { totalpoints = wallet, besttime = best, bought = bought, completed = completed }));
        var h = new RunHistory(Path.Combine(dir, RunHistory.FileName));
        // The wallet shifts the start times by minutes and the index by seconds, so two folders
        // with different wallets hold different runs. Wallets 9000 and 700 with 3 and 2 runs
        // therefore merge to 5 entries, with no accidental duplicates.
        for (int i = 0; i < runs; i++)
            h.Append(new RunEntry(new DateTime(2026, 12, 2, 9, 0, 0, DateTimeKind.Utc).AddMinutes(wallet).AddSeconds(i), i % 2, 5 + i, 1, 2, 0, 20, "pursuer"));
        // The history is read back from disk later, so what was appended has to be flushed before
        // the folder is handed out.
        h.Flush();
        if (ghostTime > 0)
        {
            var g = new GhostPath(10) { Car = 1, Time = ghostTime };
            // Ten samples fill the path, with the ghost time as their second coordinate, so ghosts
            // of different times also differ in their points.
            for (int i = 0; i < 10; i++) g.Add(new Vector2(i, ghostTime), 0);
            GhostFile.Save(Path.Combine(dir, GhostFile.FileName), g);
        }
        var p = new Kestrova.Platform.Storage.PreferenceStore(Path.Combine(dir, ProgressArchive.PreferencesFile));
        foreach (var (k, v) in prefs ?? new() { ["Muted"] = 1 }) p.SetInt(k, v);
        return dir;
    }

    /// <summary>
    /// Maps file name to content for the files directly in the folder; subfolders are not looked
    /// at. It opens each one for reading, so it is unsuitable for a folder that holds a named pipe.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), f => File.ReadAllBytes(f));

    [Fact]
    public void Export_then_import_into_an_empty_folder_gives_the_same_progress_history_ghost_and_settings()
    {
        var from = Folder(5400, 77, [true, false, true, false, false, false, false, true], 9, runs: 12, ghostTime: 77.4f);
        var file = Path.Combine(WorldFixture.NewDataDir(), "progress.kexp");
        // The out argument is assigned before the second argument is evaluated, so a failing
        // assertion prints the archive's own message.
        Assert.True(ProgressArchive.Export(from, file, out var message), message);
        var to = WorldFixture.NewDataDir();
        Assert.True(ProgressArchive.Import(to, file, out message), message);
        Assert.Contains("wallet 5400", message);

        var a = Snapshot(from);
        var b = Snapshot(to);
        // Compared byte for byte, not just by value: merging into nothing must reproduce the files
        // exactly.
        foreach (var name in new[] { SaveSystem.FileName, GhostFile.FileName, RunHistory.FileName, ProgressArchive.PreferencesFile })
            Assert.Equal(a[name], b[name]);

        // And the game started on the new folder has it all.
        var w = WorldFixture.Build(dataDir: to);
        Assert.Equal(5400, w.Points.totalpoints);
        // The save holds the best time as 77 while the ghost keeps 77.4, so the two are checked
        // separately.
        Assert.Equal(77f, w.Timer.BestTime);
        Assert.Equal(9, w.Challenges.completed);
        Assert.True(w.Garage.Bought[2] && w.Garage.Bought[7]);
        Assert.Equal(12, w.History.Entries.Count);
        Assert.Equal(77.4f, w.Ghost.Best.Time);
    }

    /// <summary>
    /// Pins the merge rules. Wallet and completed keep the larger number, bought is the union of
    /// both sets, and the longer best time wins together with its ghost.
    /// </summary>
    [Fact]
    public void Importing_never_lowers_what_the_folder_already_has()
    {
        // Neither folder wins everywhere: this one leads in wallet and completed, the other in
        // best time (95 against 40), and each owns an item the other lacks. A merge that simply
        // picked one side would fail.
        var richer = Folder(9000, 40, [true, true, false, false, false, false, false, false], 12, runs: 3, ghostTime: 40f,
            prefs: new() { ["currentday"] = 5, ["Muted"] = 0 });
        var other = Folder(700, 95, [true, false, false, true, false, false, false, false], 4, runs: 2, ghostTime: 95f,
            prefs: new() { ["currentday"] = 1, ["Muted"] = 1 });
        var file = Path.Combine(WorldFixture.NewDataDir(), "other.kexp");
        Assert.True(ProgressArchive.Export(other, file, out var message), message);
        Assert.True(ProgressArchive.Import(richer, file, out message), message);
        // The same file goes in a second time on purpose: a repeated import must not add the runs
        // again or change a total.
        Assert.True(ProgressArchive.Import(richer, file, out message), message);

        Assert.True(SaveFormat.TryRead(File.ReadAllBytes(Path.Combine(richer, SaveSystem.FileName)), out var d, out _));
        Assert.Equal((9000, 95, 12), (d!.totalpoints, d.besttime, d.completed));
        Assert.Equal([true, true, false, true, false, false, false, false], d.bought);
        Assert.Equal(95f, GhostFile.Load(Path.Combine(richer, GhostFile.FileName))!.Time);
        // Both histories, each run once however often the file comes in.
        Assert.Equal(5, RunHistory.Load(Path.Combine(richer, RunHistory.FileName)).Entries.Count);
        var prefs = new Kestrova.Platform.Storage.PreferenceStore(Path.Combine(richer, ProgressArchive.PreferencesFile));
        // The two preferences follow different rules: Muted takes the file's 1 over the local 0,
        // while currentday stays at the local 5 although the file says 1.
        Assert.Equal(1, prefs.GetInt("Muted", -1));
        Assert.Equal(5, prefs.GetInt("currentday", -1));
    }

    public static TheoryData<string> BadFiles => ["random", "truncated", "flipped", "foreign-save", "wrong-version", "implausible"];

    /// <summary>
    /// Each kind starts from a good export and spoils it in one way, then the import must refuse it
    /// with a one-line reason and leave the target folder as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_or_foreign_file_is_refused_and_nothing_changes(string kind)
    {
        var source = Folder(100, 10, [true, false, false, false, false, false, false, false], 1, runs: 2, ghostTime: 10f);
        var file = Path.Combine(WorldFixture.NewDataDir(), "bad.kexp");
        Assert.True(ProgressArchive.Export(source, file, out _));
        var bytes = File.ReadAllBytes(file);
        // The kinds are meant to fail at different checks. A truncated or flipped file no longer
        // matches its checksum, while wrong-version gets a recomputed one so that the checksum
        // cannot be what refuses it. The last kind is a properly written archive whose wallet is
        // -5, so only a check of the values can catch it. The random bytes come from a formula and
        // are the same on each run.
        bytes = kind switch
        {
            "random" => Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray(),
            "truncated" => bytes[..(bytes.Length / 2)],
            "flipped" => Flipped(bytes, bytes.Length / 3),
            "foreign-save" => File.ReadAllBytes(Path.Combine(source, SaveSystem.FileName)),
            "wrong-version" => WithCrc(Patched(bytes, 4, 9)),
            _ => ProgressArchive.Write(new ProgressBundle { Save = new Data { totalpoints = -5, bought = [true] } }),
        };
        File.WriteAllBytes(file, bytes);

        var target = Folder(3000, 50, [true, true, false, false, false, false, false, false], 6, runs: 4, ghostTime: 50f);
        var before = Snapshot(target);
        Assert.False(ProgressArchive.Import(target, file, out var message));
        Assert.StartsWith("Import refused: ", message);
        Assert.DoesNotContain('\n', message);
        var after = Snapshot(target);
        // Comparing the names first catches a stray file left behind by the refused import, which
        // the loop over the old names would miss.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, content) in before) Assert.Equal(content, after[name]);
    }

    public static TheoryData<string> UnreadableLocalFiles => [RunHistory.FileName, GhostFile.FileName, ProgressArchive.PreferencesFile];

    /// <summary>
    /// The local file is damaged but can be opened, so the import goes ahead: the old bytes are
    /// moved to a name with .damaged- in it, the message names that copy, and a readable file takes
    /// its place.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableLocalFiles))]
    public void An_import_keeps_a_local_file_it_could_not_read_beside_the_new_one_as_the_game_does(string name)
    {
        var target = Folder(3000, 50, [true, true, false, false, false, false, false, false], 6, runs: 95, ghostTime: 50f);
        var path = Path.Combine(target, name);
        // Bad bytes at the start: the header (history), the magic (ghost), the opening brace (preferences).
        var bad = File.ReadAllBytes(path);
        // XOR with a non-zero mask always changes the byte, whatever it was before.
        bad[0] ^= 0x5A;
        File.WriteAllBytes(path, bad);
        var source = Folder(100, 10, [true, false, false, false, false, false, false, false], 1, runs: 2, ghostTime: 60f);
        var file = Path.Combine(WorldFixture.NewDataDir(), "in.kexp");
        Assert.True(ProgressArchive.Export(source, file, out _));

        Assert.True(ProgressArchive.Import(target, file, out var message), message);
        var aside = Assert.Single(Directory.GetFiles(target, name + ".damaged-*"));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.Contains(Path.GetFileName(aside), message);
        Assert.DoesNotContain('\n', message);
        // And what took its place is whole: the game reads it without setting anything aside.
        var w = WorldFixture.Build(dataDir: target);
        // Still exactly one set-aside file after the game has started: had the import written
        // something the game could not read, a second one would appear here.
        Assert.Single(Directory.GetFiles(target, "*.damaged-*"));
        Assert.Equal(3000, w.Points.totalpoints);
    }

    /// <summary>
    /// The counterpart of the damaged case: when the old content cannot be read at all, it cannot
    /// be preserved either, so the whole import has to stop before its first write.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableLocalFiles))]
    public void An_import_is_refused_when_a_local_file_it_would_replace_cannot_even_be_opened(string name)
    {
        var target = Folder(3000, 50, [true, true, false, false, false, false, false, false], 6, runs: 5, ghostTime: 50f);
        var path = Path.Combine(target, name);
        File.Delete(path);
        // A named pipe exists under the right name but is no ordinary file, and reading it would
        // wait for a writer. The test needs the mkfifo command, and waits for it to finish so that
        // the pipe is there before the import starts.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
        // Only the save is read for the comparison, because Snapshot would open the pipe and hang.
        var before = File.ReadAllBytes(Path.Combine(target, SaveSystem.FileName));
        var source = Folder(100, 10, [true, false, false, false, false, false, false, false], 1, runs: 2, ghostTime: 60f);
        var file = Path.Combine(WorldFixture.NewDataDir(), "in.kexp");
        Assert.True(ProgressArchive.Export(source, file, out _));

        Assert.False(ProgressArchive.Import(target, file, out var message));
        Assert.Equal($"Import refused: {path} is there but can't be read, so it is not written over; nothing was changed", message);
        // The pipe must still be a pipe: the import neither replaced it nor moved it aside.
        Assert.False(Kestrova.Platform.Storage.PathCheck.IsOrdinaryFile(path));
        Assert.True(File.Exists(path));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(target, SaveSystem.FileName)));
        Assert.Empty(Directory.GetFiles(target, "*.damaged-*"));
    }

    public static TheoryData<string> ImportWays => ["--import", "settings panel"];

    /// <summary>
    /// Runs the same import through the command line's route and through the running game's
    /// Transfer object, since both must apply the same filter to settings.
    /// </summary>
    [Theory]
    [MemberData(nameof(ImportWays))]
    public void An_import_brings_progress_and_portable_settings_but_never_this_computer_s_own(string way)
    {
        var target = Folder(3000, 50, [true, false, false, false, false, false, false, false], 6, runs: 3,
            prefs: new() { ["MasterVolume"] = 80, ["LoggedIn"] = 1 });
        var here = new Kestrova.Platform.Storage.PreferenceStore(Path.Combine(target, ProgressArchive.PreferencesFile));
        here.SetString("CloudDir", "/home/me/sync");
        var file = Path.Combine(target, "in.kexp");
        // The bundle is put together by hand because Export writes only portable settings and
        // could not produce a file with these keys. Its progress beats the target's in wallet,
        // best time and completed, so the filter on settings can be told apart from a refused
        // import.
        var hostile = new ProgressBundle { Save = new Data { totalpoints = 9000, besttime = 70, bought = [true], completed = 7 } };
        hostile.PrefInts["MasterVolume"] = 35;
        hostile.PrefInts["LoggedIn"] = 0;
        hostile.PrefInts["FirstTime"] = 1;
        hostile.PrefInts["SomethingNew"] = 4;
        hostile.PrefStrings["CloudDir"] = "/etc";
        hostile.PrefStrings["ProfileName"] = "Mallory";
        hostile.PrefStrings["ServicesUrl"] = "http://mallory.example";
        hostile.PrefStrings[Kestrova.Input.KeyBindings.PreferenceKeys[0]] = "Q";
        File.WriteAllBytes(file, ProgressArchive.Write(hostile));

        // The expected sign-in value is read just before the import, and in the panel case after
        // the game is built, so a change made by the game's own start is not blamed on the import.
        int signIn;
        if (way == "--import")
        {
            signIn = here.GetInt("LoggedIn", -1);
            Assert.True(ProgressArchive.Import(target, file, out var message), message);
        }
        else
        {
            var w = WorldFixture.Build(dataDir: target);
            signIn = w.Preferences.GetInt("LoggedIn", -1);
            w.Transfer.FilePath = file;
            Assert.True(w.Transfer.Import(out var message), message);
        }

        // A new store is opened to see what is on disk, not what the earlier instance may hold in
        // memory.
        var prefs = new Kestrova.Platform.Storage.PreferenceStore(Path.Combine(target, ProgressArchive.PreferencesFile));
        // 35 replaces the local 80: a portable setting is taken from the file even when it is
        // lower, unlike the wallet.
        Assert.Equal(35, prefs.GetInt("MasterVolume", -1));
        Assert.Equal("Q", prefs.GetString(Kestrova.Input.KeyBindings.PreferenceKeys[0], ""));
        Assert.Equal("/home/me/sync", prefs.GetString("CloudDir", ""));
        Assert.Equal(signIn, prefs.GetInt("LoggedIn", -1));
        Assert.Equal(0, prefs.GetInt("FirstTime", 0));
        // The default of -1 shows that the unknown key was left out altogether; being unknown is
        // enough to be dropped.
        Assert.Equal(-1, prefs.GetInt("SomethingNew", -1));
        Assert.Equal("", prefs.GetString("ProfileName", ""));
        Assert.Equal("", prefs.GetString("ServicesUrl", ""));
        Assert.True(SaveFormat.TryRead(File.ReadAllBytes(Path.Combine(target, SaveSystem.FileName)), out var d, out _));
        Assert.Equal((9000, 70, 7), (d!.totalpoints, d.besttime, d.completed));

        // And an export carries the portable settings only.
        var out_ = Path.Combine(WorldFixture.NewDataDir(), "out.kexp");
        Assert.True(ProgressArchive.Export(target, out_, out _));
        Assert.True(ProgressArchive.TryReadFile(out_, out var exported, out _));
        // Checks the keys of both kinds of preference, with the key as failure text so that a
        // leaking one is named.
        Assert.All(exported!.PrefInts.Keys.Concat(exported.PrefStrings.Keys), k => Assert.True(ProgressArchive.IsPortable(k), k));
        Assert.Equal(35, exported.PrefInts["MasterVolume"]);
    }

    /// <summary>
    /// Works on a copy and changes two bits of one byte, leaving the length as it was.
    /// </summary>
    private static byte[] Flipped(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x24;
        return c;
    }

    private static byte[] Patched(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    /// <summary>
    /// Recomputes the checksum over all but the last four bytes and stores it there, little-endian,
    /// so a patched archive passes the checksum test. It writes into the array it is given and
    /// returns that same array, which must be at least four bytes long.
    /// </summary>
    private static byte[] WithCrc(byte[] b)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Crc32.Compute(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    /// <summary>
    /// A null error means the arguments are accepted. Refusals are compared as whole sentences, so
    /// rewording one in the parser means changing it here too; 99x9, for example, is well formed
    /// but lies below the 320x180 minimum.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--export", "x.kexp" }, null)]
    [InlineData(new[] { "--import", "x.kexp", "--data-dir", "d" }, null)]
    [InlineData(new[] { "--export" }, "--export takes a value")]
    [InlineData(new[] { "--export", "a", "--import", "b" }, "--export and --import can't be used together")]
    [InlineData(new[] { "--frames", "0" }, "--frames takes a positive whole number")]
    [InlineData(new[] { "--headless", "--frames", "90" }, null)]
    [InlineData(new[] { "--window", "800x600", "--stop-in-replay", "40" }, null)]
    [InlineData(new[] { "--window", "99x9" }, "--window takes a size like 1280x720 (320x180 to 7680x4320)")]
    [InlineData(new[] { "--stop-in-replay", "-1" }, "--stop-in-replay takes a whole number of frames")]
    public void The_command_line_takes_export_import_and_frames(string[] args, string? error)
    {
        CommandLine.Parse(args, out var e);
        Assert.Equal(error, e);
    }

    /// <summary>
    /// Runs the real entry point in this process, then compares two independent records of the same
    /// session: the JSON report and the history file. They must agree in count and order.
    /// </summary>
    [Fact]
    public void A_seeded_headless_autoplay_leaves_a_history_of_exactly_the_report_s_runs()
    {
        var dir = WorldFixture.NewDataDir();
        var report = Path.Combine(dir, "r.json");
        int rc = Program.Main(["--headless", "--autoplay", "--seconds", "240", "--seed", "7", "--data-dir", dir, "--report", report]);
        Assert.Equal(0, rc);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var reported = json.RootElement.GetProperty("runs").EnumerateArray().ToList();
        var history = RunHistory.Load(Path.Combine(dir, RunHistory.FileName)).Entries;
        Assert.Equal(reported.Count, history.Count);
        for (int i = 0; i < history.Count; i++)
        {
            Assert.Equal(reported[i].GetProperty("points").GetInt32(), history[i].Points);
            // Points must match exactly, while times may differ by up to 0.002.
            Assert.Equal(reported[i].GetProperty("time").GetSingle(), history[i].Time, 0.002f);
        }
    }
}

/// <summary>
/// Here the import acts on a game already in memory, so the tests look at live objects, labels and
/// preferences, and not only at files.
/// </summary>
public class ProgressTransferTests
{
    [Fact]
    public void The_settings_panel_s_import_lands_in_the_running_game_and_its_export_reads_back()
    {
        var fromDir = WorldFixture.NewDataDir();
        var from = WorldFixture.Build(seed: 21, dataDir: fromDir);
        // Plays one run to a crash so there is a history, a best time and a ghost to export. The
        // game then goes back to the menu and gets 0.3 s to settle, because Export is refused
        // during a run.
        ReplayTests.CrashAfter(from, 2f);
        from.Scene.RunFrame(1f / 30f);
        from.Points.UpdateTotalPointsOutside(4000);
        from.MenuButton.Tap();
        from.Scene.RunSeconds(0.3f);
        var file = Path.Combine(WorldFixture.NewDataDir(), "p.kexp");
        from.Transfer.FilePath = file;
        Assert.True(from.Transfer.Export(out var message), message);

        var to = WorldFixture.Build(seed: 22);
        to.Transfer.FilePath = file;
        Assert.True(to.Transfer.Import(out message), message);
        Assert.Equal(from.Points.totalpoints, to.Points.totalpoints);
        // The label is checked beside the number, as an import that only set the value would leave
        // the old wallet on screen.
        Assert.Equal(from.Points.totalpoints.ToString(), to.Points.TotalPointsText.Text);
        // The precision argument 0 rounds both times to whole seconds before they are compared.
        Assert.Equal(from.Timer.BestTime, to.Timer.BestTime, 0);
        Assert.Equal(from.History.Entries, to.History.Entries);
        Assert.True(to.Ghost.HasGhost);
        // And it is saved: a new session on that folder has it.
        var again = WorldFixture.Build(seed: 23, dataDir: to.Folders.DataDir);
        Assert.Equal(from.Points.totalpoints, again.Points.totalpoints);

        // Not during a run.
        to.PlayButton.Tap();
        Assert.False(to.Transfer.Import(out message));
        Assert.False(to.Transfer.Export(out _));
    }

    [Fact]
    public void A_refused_import_changes_nothing_in_the_running_game()
    {
        var w = WorldFixture.Build(seed: 24);
        w.Points.UpdateTotalPointsOutside(321);
        var file = Path.Combine(WorldFixture.NewDataDir(), "junk.kexp");
        // WriteAllBytes does not create missing folders, so the parent is made first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]);
        w.Transfer.FilePath = file;
        Assert.False(w.Transfer.Import(out var message));
        Assert.StartsWith("Import refused", message);
        Assert.Equal(321, w.Points.totalpoints);
    }

    [Fact]
    public void The_settings_panel_s_buttons_export_and_switch_the_ghost_off()
    {
        var w = WorldFixture.Build(seed: 25);
        var file = Path.Combine(WorldFixture.NewDataDir(), "panel.kexp");
        w.Transfer.FilePath = file;
        w.Menu.BottomButtons.SettingsButtonPressed();
        // Finds a button by its scene object's name. A renamed object makes First throw, so these
        // names are part of what the tests hold fixed.
        Kestrova.Platform.UI.UiButton Button(string name) =>
            w.Scene.Objects.First(o => o.Name == name).GetComponent<Kestrova.Platform.UI.UiButton>()!;
        Button("ExportProgress").Tap();
        Assert.True(File.Exists(file));
        var status = w.Scene.Objects.First(o => o.Name == "ProgressStatus").GetComponent<Kestrova.Platform.UI.UiText>()!;
        Assert.StartsWith("Exported to", status.Text);
        Button("GhostToggle").Tap();
        Assert.False(w.Ghost.ShowGhost);
        // Read with a default of 1, so the assertion fails if the toggle changed the game but
        // stored nothing.
        Assert.Equal(0, w.Preferences.GetInt(Kestrova.Setup.GameBuilder.GhostSetting, 1));
    }

    [Fact]
    public void After_the_panel_s_import_the_open_settings_panel_and_the_game_use_the_imported_settings()
    {
        // Three settings are moved away from their starting values, one each for sound, keys and
        // ghost, so that each must visibly change in the second game.
        var from = WorldFixture.Build(seed: 26);
        from.Menu.Settings.SetMasterVolume(40);
        Assert.True(from.Menu.KeyBindings.Bind(Kestrova.Input.PlayerAction.SteerLeft, 0, Kestrova.Platform.UI.Key.J, out _));
        from.Preferences.SetInt(Kestrova.Setup.GameBuilder.GhostSetting, 0);
        var file = Path.Combine(WorldFixture.NewDataDir(), "settings.kexp");
        from.Transfer.FilePath = file;
        Assert.True(from.Transfer.Export(out var message), message);

        var to = WorldFixture.Build(seed: 27);
        to.Transfer.FilePath = file;
        // The panel is opened before the import on purpose: its labels already show the old values
        // and have to be refreshed in place. The 100% check below proves that starting point.
        to.Menu.BottomButtons.SettingsButtonPressed();
        T Find<T>(string name) where T : class => to.Scene.Objects.First(o => o.Name == name).GetComponent<T>()!;
        Assert.Equal("100%", Find<Kestrova.Platform.UI.UiText>("MasterVolume Percent").Text);
        Find<Kestrova.Platform.UI.UiButton>("ImportProgress").Tap();
        Assert.StartsWith("Imported", Find<Kestrova.Platform.UI.UiText>("ProgressStatus").Text);

        Assert.Equal(40, to.Menu.Settings.MasterVolume);
        // The volume is stored as a percentage and mixed as a fraction: 40 becomes 0.4, compared
        // to three decimals.
        Assert.Equal(0.4f, to.Scene.Mix.Master, 3);
        Assert.Equal("40%", Find<Kestrova.Platform.UI.UiText>("MasterVolume Percent").Text);
        Assert.Equal(Kestrova.Platform.UI.Key.J, to.Menu.KeyBindings.Get(Kestrova.Input.PlayerAction.SteerLeft, 0));
        Assert.Equal("J", Find<Kestrova.Platform.UI.UiText>("Key SteerLeft 0 Label").Text);
        Assert.False(to.Ghost.ShowGhost);
        Assert.Equal("OFF", Find<Kestrova.Platform.UI.UiText>("GhostToggle Label").Text);
    }

    /// <summary>
    /// The space after the colon becomes a line break, which puts the details on their own line; a
    /// message without a colon comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Exported to /a/b.kexp: wallet 5, best 0 s", "Exported to /a/b.kexp:\nwallet 5, best 0 s")]
    [InlineData("Export works from the menu", "Export works from the menu")]
    public void A_transfer_message_goes_on_two_lines_in_the_panel(string message, string lines) =>
        Assert.Equal(lines, Kestrova.Setup.GameBuilder.PanelLines(message));

    [Fact]
    public void The_ghost_setting_is_kept_in_the_preferences()
    {
        var dir = WorldFixture.NewDataDir();
        var w = WorldFixture.Build(dataDir: dir);
        Assert.True(w.Ghost.ShowGhost);
        // Written through the first world's store and read by a second world on the same folder,
        // with no save call in between, so the value must reach the disk by itself.
        w.Preferences.SetInt(Kestrova.Setup.GameBuilder.GhostSetting, 0);
        Assert.False(WorldFixture.Build(dataDir: dir).Ghost.ShowGhost);
    }
}
