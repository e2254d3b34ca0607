/*
 * Checks what the program does at its edges: which command lines it takes, which paths it refuses,
 * and how a session report gets to disk. Bad input must end in a single line of text and, for the
 * whole program, exit code 2, before a session begins. Some tests call CommandLine, AppFolders,
 * ReportFile or ProgressArchive directly, others run Program.Main or a separate game process. The
 * report tests follow ReportFile from Open through Begin to Finish, and also leave it unfinished.
 */
using System.Text.Json;
using Kestrova.Autopilot;
using Kestrova.Desktop;
using Kestrova.Platform.Storage;
using Kestrova.Reporting;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Robustness;

public class CommandLineAndReportTests : IDisposable
{
    private readonly string dir = WorldFixture.NewDataDir();

    public CommandLineAndReportTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// 1e308 is finite and positive but far above the limit of 1000000000 seconds. The -5 and the
    /// empty text must be taken as the option's value and refused as such, not read as something
    /// else.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e308")]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("ten")]
    [InlineData("")]
    public void Seconds_that_are_not_a_finite_positive_number_are_refused(string value)
    {
        CommandLine.Parse(["--headless", "--seconds", value], out var error);
        Assert.StartsWith("--seconds takes", error);
    }

    [Theory]
    [InlineData("0.5", 0.5)]
    [InlineData("36000", 36000)]
    [InlineData("1e6", 1e6)]
    public void Finite_positive_seconds_are_taken(string value, double expected)
    {
        // The error stays null on success, and callers can tell by that whether to go on.
        var cl = CommandLine.Parse(["--headless", "--seconds", value], out var error);
        Assert.Null(error);
        Assert.Equal(expected, cl.Seconds);
    }

    public static TheoryData<string, string> UnwritableReports => new()
    {
        { "/dev/full", "is not an ordinary file" },
        { "FOLDER", "is a folder" },
        { "FILE/report.json", "which is a file" },
        { "", "not a usable path" },
    };

    /// <summary>
    /// FOLDER and FILE stand for entries the test makes in its own folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnwritableReports))]
    public void A_report_path_that_cannot_be_written_is_refused_before_the_session_starts(string path, string reason)
    {
        File.WriteAllText(Path.Combine(dir, "FILE"), "x");
        Directory.CreateDirectory(Path.Combine(dir, "FOLDER"));
        // The absolute device path and the empty path go in as they are; joining the empty one to
        // the folder would turn it into a valid path.
        if (path.Length > 0 && !path.StartsWith('/')) path = Path.Combine(dir, path);
        Assert.Null(ReportFile.Open(path, out var error));
        Assert.Contains(reason, error);
        Assert.DoesNotContain('\n', error!);
        // A refusal must leave nothing behind: the folder holds just the two entries made above,
        // with no temporary among them.
        Assert.Equal(["FILE", "FOLDER"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }

    public static TheoryData<string, string> UnusableDataFolders => new()
    {
        { "FILE", "is a file" },
        { "FILE/sub", "which is a file" },
        { " ", "empty path" },
        { "", "empty path" },
    };

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public void A_data_folder_that_cannot_be_made_is_a_one_line_error(string given, string reason)
    {
        File.WriteAllText(Path.Combine(dir, "FILE"), "x");
        // Blank paths are passed on unjoined, for the same reason as an empty report path: the
        // folder in front would hide the blank.
        if (given.Trim().Length > 0) given = Path.Combine(dir, given);
        Assert.False(AppFolders.TryCreate(given, out var folders, out var error));
        Assert.Null(folders);
        Assert.Contains(reason, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void The_report_streams_its_runs_and_appears_whole_only_when_the_session_ends()
    {
        var path = Path.Combine(dir, "sub", "report.json");
        var world = WorldFixture.Build(seed: 11);
        // Short runs: the driver lets go after 20 s.
        world.GameState.Owner.AddComponent(new AutoPilot { World = world, LetGoAfter = 20f });
        // The folder "sub" doesn't exist yet, and the report must still end up in it.
        var file = ReportFile.Open(path, out var error)!;
        Assert.Null(error);
        var recorder = new RunRecorder(world, 11, file);
        new Kestrova.Platform.Headless.HeadlessHost(world.Scene).RunFor(150, recorder.BeforeFrame, recorder.AfterFrame);

        // Played runs are on their way to the file, not in memory; nothing is at the target yet.
        Assert.True(recorder.Report.RunCount >= 3, $"only {recorder.Report.RunCount} runs");
        // RunCount covers the whole session while the Runs list holds one run at most, so memory
        // doesn't grow with the length of a session.
        Assert.True(recorder.Report.Runs.Count <= 1);
        Assert.False(File.Exists(path));

        // The recorder must finish first, as it makes the closing totals that the file then
        // writes. After that the report is the only file in its folder, so the temporary is gone.
        var report = recorder.Finish(world.Scene.Time.TimeExact);
        Assert.True(file.Finish(report));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(11, root.GetProperty("seed").GetInt32());
        var runs = root.GetProperty("runs").EnumerateArray().ToList();
        Assert.Equal(report.RunCount, runs.Count);
        Assert.Equal(report.RunCount, root.GetProperty("runCount").GetInt32());
        int points = runs.Sum(r => r.GetProperty("points").GetInt32());
        // The books must balance: a start of 100, runs worth 500, rewards of 50 and 300 spent
        // leave 350. The points are summed from the runs in the file, so a run lost while
        // streaming would show here.
        Assert.Equal(report.WalletAtStart + points + report.ChallengeRewards - report.Spent, root.GetProperty("wallet").GetInt32());
        foreach (var key in new[] { "seconds", "walletAtStart", "spent", "carsBought", "exceptions", "frameMs", "allocatedBytesPerFixedStep" })
            Assert.True(root.TryGetProperty(key, out _), key);
    }

    [Theory]
    [InlineData("--report", "FOLDER")]
    [InlineData("--report", "FILE/r.json")]
    [InlineData("--screenshot", "FOLDER")]
    [InlineData("--screenshot", "FILE/shot.png")]
    [InlineData("--data-dir", "FILE")]
    public void The_program_refuses_an_unusable_path_before_it_plays_anything(string option, string path)
    {
        File.WriteAllText(Path.Combine(dir, "FILE"), "x");
        Directory.CreateDirectory(Path.Combine(dir, "FOLDER"));
        string[] args = ["--headless", "--autoplay", "--seconds", "600", "--data-dir", Path.Combine(dir, "data"), option, Path.Combine(dir, path)];
        // Main runs inside the test process and returns the exit code. With no save file in the
        // data folder, nothing was played.
        Assert.Equal(2, Program.Main(args));
        Assert.False(File.Exists(Path.Combine(dir, "data", "gamedata.bin")));
    }

    /// <summary>
    /// The messages are compared whole. An option takes the next word as its value even if that
    /// looks like an option, so --seconds followed by --headless complains about the number. An @
    /// word is not expanded into a file of arguments.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--unknown" }, "unknown option --unknown")]
    [InlineData(new[] { "--seed", "4", "9" }, "unknown option 9")]
    [InlineData(new[] { "--seed", "4", "--seed", "5" }, "--seed is given more than once")]
    [InlineData(new[] { "--data-dir" }, "--data-dir takes a value")]
    [InlineData(new[] { "--seconds", "--headless" }, "--seconds takes a number of seconds above 0 and at most 1000000000")]
    [InlineData(new[] { "@args.txt" }, "unknown option @args.txt")]
    public void A_bad_command_line_is_one_line_of_ours(string[] args, string expected)
    {
        CommandLine.Parse(args, out var error);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void The_help_is_generated_from_the_options_and_lists_every_one_the_readme_documents()
    {
        var cl = CommandLine.Parse(["--help"], out var error);
        Assert.True(cl.Help);
        Assert.Null(error);
        string help = CommandLine.HelpText();
        // Only the part between these two headings is read, so renaming either of them in the
        // README changes what is compared.
        var readme = File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md"))
            .SkipWhile(l => l != "## Options").TakeWhile(l => l != "## Profile, rewards and offers");
        var documented = readme.SelectMany(l => System.Text.RegularExpressions.Regex.Matches(l, @"^\| `(--[a-z-]+)").Select(m => m.Groups[1].Value))
            .ToList();
        // Guards the comparison: if a heading or the table's layout changed, the list could come
        // out empty or short, and the loop below would check little or nothing.
        Assert.True(documented.Count > 20, $"only {documented.Count} options found in the README");
        foreach (var option in documented) Assert.Contains(option, help);
        // Takes the lines indented by two spaces that start with an option; the help option is
        // listed behind its short forms -? and -h.
        var helped = System.Text.RegularExpressions.Regex.Matches(help, @"^  (?:-\?, -h, )?(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value);
        // Sorted and compared whole, so an option missing on either side fails, and so does one
        // listed twice on one side.
        Assert.Equal(documented.Order(), helped.Order());
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder the tests run in to the first one above that holds the solution
        // file, so it doesn't depend on how deep the build output lies.
        var at = new DirectoryInfo(AppContext.BaseDirectory);
        while (at != null && !File.Exists(Path.Combine(at.FullName, "Kestrova.slnx"))) at = at.Parent;
        return at?.FullName ?? throw new InvalidOperationException("the repository root is not above the test folder");
    }

    /// <summary>Makes a named pipe or a character device (a copy of /dev/full, root only) at <paramref name="path"/>.</summary>
    private static bool MakeSpecial(string kind, string path)
    {
        var start = kind == "pipe" ? new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) : new("mknod", [path, "c", "1", "7"]);
        start.RedirectStandardError = true;
        using var p = System.Diagnostics.Process.Start(start)!;
        p.WaitForExit();
        // False when the tool ran and failed, as mknod does without root. Its error text is
        // redirected to keep it out of the test output.
        return p.ExitCode == 0;
    }

    public static TheoryData<string, string> SpecialTargets => new()
    {
        { "--export", "pipe" }, { "--export", "device" }, { "--export", "folder" },
        { "--report", "pipe" }, { "--report", "device" },
        { "--screenshot", "pipe" }, { "--screenshot", "device" },
    };

    /// <summary>
    /// Where the special file can't be made the case ends early, so the device cases need root to
    /// check anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialTargets))]
    public void An_output_path_that_is_a_device_a_pipe_or_a_folder_is_refused_in_one_line_and_left_as_it_is(string option, string kind)
    {
        var target = Path.Combine(dir, "target");
        if (kind == "folder") Directory.CreateDirectory(target);
        else if (!MakeSpecial(kind, target)) return;
        // An export is a command of its own, while a report or a screenshot needs a session to
        // belong to.
        string[] args = option == "--export"
            ? ["--export", target, "--data-dir", Path.Combine(dir, "data")]
            : ["--headless", "--seconds", "5", "--data-dir", Path.Combine(dir, "data"), option, target];
        var (code, errors) = GameProcess.Run(args);
        Assert.Equal(2, code);
        Assert.StartsWith(option + " " + target + ": ", errors);
        Assert.DoesNotContain('\n', errors);
        // Checks the kind as well as the presence, since a file written over the pipe or device
        // would also exist.
        Assert.True(kind == "folder" ? Directory.Exists(target) : File.Exists(target) && !PathCheck.IsOrdinaryFile(target));
    }

    [Fact]
    public void A_pipe_put_at_the_report_s_path_during_the_session_is_not_renamed_over()
    {
        var path = Path.Combine(dir, "r.json");
        // The path is still free when it is opened, so this check passes and only the one in
        // Finish can notice the pipe made afterwards.
        var file = ReportFile.Open(path, out _)!;
        file.Begin(1);
        Assert.True(MakeSpecial("pipe", path));
        var world = WorldFixture.Build();
        Assert.False(file.Finish(new RunRecorder(world, 1, null).Finish(0)));
        Assert.Contains("is not an ordinary file", file.Failure);
        Assert.False(PathCheck.IsOrdinaryFile(path));
        // Only the pipe is left, so a failed Finish clears away its temporary as well.
        Assert.Equal(["r.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void The_settings_panel_s_export_refuses_a_pipe_too()
    {
        var target = Path.Combine(dir, "pipe");
        Assert.True(MakeSpecial("pipe", target));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        Assert.False(Kestrova.Transfer.ProgressArchive.Export(data, target, out var message));
        Assert.Equal($"Export failed: {target} is not an ordinary file", message);
        Assert.False(PathCheck.IsOrdinaryFile(target));
    }

    [Fact]
    public void A_report_that_is_never_finished_leaves_no_file_behind()
    {
        var path = Path.Combine(dir, "report.json");
        // Leaving the using block without Finish is what a session cut short by an exception would
        // do; disposal has to remove what Begin started.
        using (var file = ReportFile.Open(path, out _)!) file.Begin(1);
        Assert.Empty(Directory.GetFiles(dir));
    }
}
