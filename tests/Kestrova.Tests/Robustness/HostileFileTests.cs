/*
 * Puts a named pipe or a link to /dev/zero where the game expects a file, and checks that it is
 * refused quickly and left in place. Plant creates the item, Within puts a time limit on the code
 * that reads it, and AssertLeftAlone checks that it survived. The first tests pin down FileReader
 * by itself; the later ones go through the whole game, the progress import, the shared score
 * boards and the content loader. Tests that need Linux return at once elsewhere and so pass there
 * without checking anything.
 */
using System.Runtime.InteropServices;
using System.Text;
using Kestrova.Content;
using Kestrova.History;
using Kestrova.Platform.Services;
using Kestrova.Platform.Storage;
using Kestrova.Replay;
using Kestrova.Saving;
using Kestrova.Setup;
using Kestrova.Tests.Game;
using Kestrova.Transfer;

namespace Kestrova.Tests.Robustness;

/// <summary>
/// Files that are not files: a named pipe (opening one for reading waits for a writer for ever) and a link to
/// /dev/zero (no length, no end) in the place of everything the game reads.
/// </summary>
public class HostileFileTests : IDisposable
{
    private readonly string dir = WorldFixture.NewDataDir();

    public HostileFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so that cleaning up does not fail a test
        // whose checks have passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    private static void Plant(string kind, string path)
    {
        // Some of the planted paths lie in subfolders such as services/, which do not exist yet in
        // a new data folder.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // 0x1B6 is octal 666, read and write for everyone before the umask applies; C# has no
        // octal literals. mkfifo returns 0 on success, so a failed call stops the test here.
        if (kind == "pipe") Assert.Equal(0, MkFifo(path, 0x1B6));
        else File.CreateSymbolicLink(path, "/dev/zero");
    }

    // Whatever is at the path afterwards: the hostile thing must still be there, not moved aside or replaced.
    private static void AssertLeftAlone(string kind, string path)
    {
        var info = new FileInfo(path);
        // The link target is tested as well, because a link can be present even when what it
        // points to cannot be resolved.
        Assert.True(info.Exists || info.LinkTarget != null, $"{path} was moved");
        // A pipe has no link target to compare, so the reader is asked instead: an ordinary file
        // written in its place would not give NotAFile.
        if (kind == "zero") Assert.Equal("/dev/zero", info.LinkTarget);
        else Assert.Equal(FileReadStatus.NotAFile, FileReader.Read(path, 16).Status);
        // Looks for copies set aside as damaged, such as cars.json.damaged-*, beside the planted
        // item.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
    }

    // Each runs in a task: a reader that blocks in open(2) fails the test instead of hanging the run.
    private static T Within<T>(Func<T> read)
    {
        // The limit does not cancel the work: a blocked reader keeps its pool thread after the
        // assertion has failed. If read throws, Wait rethrows it inside an AggregateException, so
        // callers that expect an exception catch it within the delegate.
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the reader hung");
        return task.Result;
    }

    public static TheoryData<string> Kinds => ["pipe", "zero"];

    /// <summary>
    /// The cap is inclusive: "abc" with cap 3 is read, "abcd" with cap 3 is too large, and an empty
    /// file passes a cap of 0. A folder counts as missing. A link is judged by its target, so one
    /// to an ordinary file is read and one to /dev/zero is refused.
    /// </summary>
    public static TheoryData<string, string, int, FileReadStatus> ReaderCases => new()
    {
        // what is at the path, its bytes (for a file), the cap → what the reader says
        { "file", "abc", 3, FileReadStatus.Read },
        { "file", "abcd", 3, FileReadStatus.TooLarge },
        { "file", "", 0, FileReadStatus.Read },
        { "missing", "", 10, FileReadStatus.Missing },
        { "folder", "", 10, FileReadStatus.Missing },
        { "pipe", "", 10, FileReadStatus.NotAFile },
        { "zero", "", 1 << 20, FileReadStatus.NotAFile },
        { "link", "abc", 3, FileReadStatus.Read },
    };

    [Theory]
    [MemberData(nameof(ReaderCases))]
    public void The_reader_opens_only_ordinary_files_and_stops_at_the_cap(string kind, string text, int cap, FileReadStatus expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(dir, "x");
        switch (kind)
        {
            case "file": File.WriteAllText(path, text); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe" or "zero": Plant(kind, path); break;
            case "link":
                File.WriteAllText(path + ".real", text);
                File.CreateSymbolicLink(path, path + ".real");
                break;
        }
        var read = Within(() => FileReader.Read(path, cap));
        Assert.Equal(expected, read.Status);
        // A refused read must hand back an empty array, not the part read before it stopped.
        Assert.Equal(expected == FileReadStatus.Read ? text : "", Encoding.UTF8.GetString(read.Bytes));
    }

    [Fact]
    public void A_file_that_claims_no_length_is_read_by_what_arrives_and_the_cap_still_holds()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Files under /proc say they are empty and are not.
        var status = FileReader.Read("/proc/self/status", 1 << 20);
        Assert.Equal(FileReadStatus.Read, status.Status);
        Assert.Contains("Pid:", Encoding.ASCII.GetString(status.Bytes));
        // The cap has to be applied to the bytes that arrive, since the reported length of 0 would
        // pass a cap of 20.
        Assert.Equal(FileReadStatus.TooLarge, FileReader.Read("/proc/self/status", 20).Status);
    }

    [Fact]
    public void A_file_held_for_itself_by_another_program_cannot_be_opened_and_is_not_damaged()
    {
        var path = Path.Combine(dir, "held");
        File.WriteAllText(path, "abc");
        // The test holds the file itself in place of another program. FileShare.None makes the
        // second open fail until the block ends, after which the same read must succeed.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var read = FileReader.Read(path, 10);
            Assert.Equal(FileReadStatus.CannotOpen, read.Status);
            // CannotOpen must not count as damage: the contents are intact and only out of reach
            // for now.
            Assert.False(read.Damaged);
        }
        Assert.True(FileReader.Read(path, 10).Ok);
    }

    // The files of the data folder the game reads as it starts, relative to it.
    public static TheoryData<string, string> DataFiles
    {
        // Pairs both kinds with eight files, giving 16 cases, so each case has just one bad item
        // in an otherwise new folder.
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var kind in (string[])["pipe", "zero"])
                foreach (var file in (string[])[SaveSystem.FileName, "preferences.json", GhostFile.FileName, RunHistory.FileName,
                             "services/" + OfflineGameServices.ProfileFile, "services/" + OfflineGameServices.AchievementsFile,
                             "services/" + OfflineGameServices.LeaderboardsFile, "savedgames/saved-KestrovaSave.json"])
                    data.Add(kind, file);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(DataFiles))]
    public void The_game_starts_and_plays_with_a_pipe_or_an_endless_link_in_place_of_a_data_file(string kind, string file)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(dir, file);
        Plant(kind, path);
        // The whole session runs under the time limit, so a reader that blocks at start, in play
        // or while saving fails the test.
        var w = Within(() =>
        {
            var world = WorldFixture.Build(dataDir: dir, services: new ServiceOptions());
            world.Scene.RunSeconds(0.5f);
            world.WaitForFiles();
            world.PlayButton.Tap();
            world.Scene.RunSeconds(1f);
            // A lost run writes the save, the history line, the profile's files and the cloud copy.
            world.GameState.HasLost();
            world.Scene.RunSeconds(1f);
            world.Scene.RunSeconds(0.5f);
            world.WaitForFiles();
            return world;
        });
        // Not hanging is not enough: an exception collected by the scene also fails, and the saves
        // of the lost run must not have replaced the planted item.
        Assert.Empty(w.Scene.Exceptions);
        AssertLeftAlone(kind, path);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Import_refuses_a_pipe_or_an_endless_link_with_one_line(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(dir, "in.kexp");
        Plant(kind, path);
        // Only the flag matters to the pattern; the message is ignored. This call goes first
        // because it has the time limit: the plain call below, which fetches the message, is
        // reached only once this one has returned.
        Assert.False(Within(() => (ProgressArchive.TryReadFile(path, out _, out var error), error)) is (true, _));
        ProgressArchive.TryReadFile(path, out _, out var why);
        Assert.Contains("not an ordinary file", why);
        Assert.DoesNotContain('\n', why);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Another_profiles_board_file_that_is_a_pipe_or_an_endless_link_is_left_out(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var boards = Path.Combine(dir, "profiles");
        Plant(kind, Path.Combine(boards, "p-other.json"));
        var s = new OfflineGameServices(Path.Combine(dir, "services"), Path.Combine(dir, "savedgames"),
            new OfflineGameServicesOptions { SharedBoardsDir = boards, Leaderboards = [new ServiceItem("board_time", "Time")] });
        s.Configure(new GameServicesConfig(SavedGames: true));
        s.Authenticate(_ => { });
        s.Update(0f);
        var set = Within(() =>
        {
            // The callback fills got and Update runs before it is returned, so null means that no
            // answer had come by then.
            LeaderboardScoreSet? got = null;
            s.LoadScores("board_time", LeaderboardStart.TopScores, 10, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, r => got = r);
            s.Update(0f);
            return got;
        });
        // The bad board must not cost the player the answer: a score set still arrives, just
        // without entries.
        Assert.NotNull(set);
        Assert.Empty(set.Scores);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_content_file_that_is_a_pipe_or_an_endless_link_is_one_line_naming_it(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var f in Directory.GetFiles(WorldFixture.ContentDir()))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var cars = Path.Combine(dir, "cars.json");
        // The copied file has to go first, since neither mkfifo nor a new link can take a path
        // that exists.
        File.Delete(cars);
        Plant(kind, cars);
        // The exception is recorded inside the delegate, so it comes back as a plain value and the
        // exact type check below can match.
        var e = Within(() => Record.Exception(() => GameContent.Load(dir)));
        var content = Assert.IsType<ContentException>(e);
        Assert.Equal(cars, content.File);
        Assert.Contains("not an ordinary file", content.Message);
    }
}
