/*
 * Checks that one data folder serves one session at a time, and provides GameProcess, which starts
 * programs as children and collects their exit code and output. The tests take DataFolderLock
 * themselves to play the first session, then start the second through Program.Main in this process
 * or through the built game. Each refusal is checked by its exit code and by what is on disk
 * afterwards, so a second session that wrote first and refused later would fail.
 */
using System.Diagnostics;
using Kestrova.Desktop;
using Kestrova.Flow;
using Kestrova.Platform.Storage;
using Kestrova.Saving;
using Kestrova.Tests.Game;
using Kestrova.Transfer;

namespace Kestrova.Tests.Robustness;

/// <summary>The game (or another program) as a separate process, started the way a player or a script starts it.</summary>
public static class GameProcess
{
    public static string Game => Path.Combine(AppContext.BaseDirectory, "Kestrova.Desktop");

    /// <summary>Runs the built game with <paramref name="args"/>; its exit code and what it wrote to the error stream.</summary>
    public static (int Code, string Errors) Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var (code, _, errors) = Run(Game, args, environment);
        return (code, errors);
    }

    public static (int Code, string Output, string Errors) Run(string program, IEnumerable<string> args,
        IDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        // ArgumentList passes each argument whole, so paths with spaces need no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child inherits this process's environment, and only the names given here are
        // overridden.
        if (environment != null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        // Errors are collected by events while the output is read below. Reading the two streams
        // one after the other could leave the child stuck on a full pipe. The handler runs on
        // another thread, hence the lock.
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (errors) errors.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not stop");
        }
        // The wait with a limit can return before the last error lines have been delivered; this
        // one without a limit also waits for the end of the redirected streams.
        p.WaitForExit();
        // Trimming drops the final line break, so a one-line message contains no newline and can
        // be compared exactly.
        lock (errors) return (p.ExitCode, output, errors.ToString().TrimEnd());
    }
}

/// <summary>One process per data folder: a second one is refused before it reads or writes anything there.</summary>
public class SecondProcessTests
{
    public static TheoryData<string> Modes => ["headless", "export", "import"];

    /// <summary>
    /// The meaning of file depends on the mode: export writes it, import reads it and headless
    /// ignores it.
    /// </summary>
    private static string[] Args(string mode, string dataDir, string file) => mode switch
    {
        "headless" => ["--headless", "--autoplay", "--seconds", "60", "--data-dir", dataDir],
        "export" => ["--export", file, "--data-dir", dataDir],
        _ => ["--import", file, "--data-dir", dataDir],
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void While_a_session_holds_the_data_folder_every_other_mode_is_refused_and_changes_nothing(string mode)
    {
        var root = WorldFixture.NewDataDir();
        // The data folder sits below root so that progress.kexp lies outside the folder being
        // locked.
        var dataDir = Path.Combine(root, "data");
        Directory.CreateDirectory(dataDir);
        var save = Path.Combine(dataDir, SaveSystem.FileName);
        var before = SaveFormat.Write(new Data { totalpoints = 120, besttime = 30, bought = [true, false], completed = 1 });
        File.WriteAllBytes(save, before);
        var file = Path.Combine(root, "progress.kexp");
        if (mode == "import")
            File.WriteAllBytes(file, ProgressArchive.Write(new ProgressBundle { Save = new Data { totalpoints = 9000, bought = [true] } }));

        // The block sets the order: the lock is released at its end, and the same command must
        // then succeed with exit code 0.
        using (var held = DataFolderLock.TryTake(dataDir, out var error, out _))
        {
            Assert.NotNull(held);
            Assert.Null(error);
            Assert.Equal(Program.ExitFolderInUse, Program.Main(Args(mode, dataDir, file)));
            // The import file carries 9000 points against the 120 saved here, so an import that
            // slipped through would change these bytes.
            Assert.Equal(before, File.ReadAllBytes(save));
            // The file exists only where the test itself wrote it, for import; a refused export
            // must not have created one.
            Assert.Equal(mode == "import", File.Exists(file));
        }
        // Once the first session has gone, the folder is free again.
        Assert.Equal(0, Program.Main(Args(mode, dataDir, file)));
    }

    [Theory]
    [InlineData("headless", "close it first (or use another --data-dir)")]
    [InlineData("export", "close it first, or use EXPORT / IMPORT in its settings")]
    public void A_second_game_process_says_so_in_one_line_and_exits_while_the_first_holds_the_folder(string mode, string advice)
    {
        var dataDir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dataDir);
        // The lock is held by this process and the game runs in another, so this shows that the
        // refusal works between processes.
        using var held = DataFolderLock.TryTake(dataDir, out _, out _);
        var file = Path.Combine(dataDir, "out.kexp");
        var (code, errors) = GameProcess.Run(Args(mode, dataDir, file));
        Assert.Equal(Program.ExitFolderInUse, code);
        Assert.Equal($"Kestrova is already running with the data folder {dataDir}; {advice}", errors);
        Assert.False(File.Exists(Path.Combine(dataDir, SaveSystem.FileName)));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_lock_is_let_go_with_the_session_and_a_lock_file_left_behind_does_not_hold_it()
    {
        var dataDir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dataDir);
        // What a killed session leaves: the file, but no lock on it.
        File.WriteAllText(Path.Combine(dataDir, DataFolderLock.FileName), "");
        var first = DataFolderLock.TryTake(dataDir, out _, out _);
        Assert.NotNull(first);
        // A second take is refused even within one process, and held tells that a live session is
        // the cause.
        Assert.Null(DataFolderLock.TryTake(dataDir, out var error, out bool held));
        Assert.True(held);
        Assert.DoesNotContain('\n', error!);
        // Released by hand, because the take that follows must happen after it and within the same
        // test.
        first!.Dispose();
        using var again = DataFolderLock.TryTake(dataDir, out _, out _);
        Assert.NotNull(again);
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps these tests
/// from opening windows at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public class SecondWindowTests
{
    [DisplayFact]
    public void A_second_window_on_a_held_folder_shows_a_notice_instead_of_the_game()
    {
        var dataDir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dataDir);
        var shot = Path.Combine(dataDir, "notice.png");
        using var held = DataFolderLock.TryTake(dataDir, out _, out _);
        Assert.Equal(Program.ExitFolderInUse, Program.Main(["--data-dir", dataDir, "--hidden", "--frames", "5", "--screenshot", shot]));
        // Only the size is judged, not what the picture shows. Length throws if no screenshot was
        // written, so that fails too.
        Assert.True(new FileInfo(shot).Length > 2_000);
        Assert.False(File.Exists(Path.Combine(dataDir, SaveSystem.FileName)));
    }
}
