using Kestrova.Content;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;
using Kestrova.Setup;
using Microsoft.Extensions.Logging;

namespace Kestrova.Tests.Game;

/// <summary>Builds the real scene on the real content, with a fresh data folder and a recording sound device.</summary>
public static class WorldFixture
{
    private static readonly Lazy<GameContent> content = new(() => GameContent.Load(ContentDir()));

    public static GameContent Content => content.Value;

    // The file writer of the last world built on each data folder (tests build on their own folders, some of them in
    // parallel); the writer alone, so the worlds themselves can go.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Kestrova.Platform.Storage.BackgroundFileWriter> lastOnFolder = new();

    public static string ContentDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kestrova.slnx"))) dir = dir.Parent;
        return dir == null ? GameContent.DefaultContentDir : Path.Combine(dir.FullName, "src", "Kestrova", "content");
    }

    /// <summary>A fresh data folder under this test process's own folder, which goes when the process ends.</summary>
    public static string NewDataDir() => Path.Combine(processRoot.Value, Guid.NewGuid().ToString("N"));

    private static readonly Lazy<string> processRoot = new(() =>
    {
        var all = Path.Combine(Path.GetTempPath(), "kestrova-tests");
        RemoveLeftovers(all);
        var root = Path.Combine(all, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(root);
        return root;
    });

    // Folders of test processes that are gone: killed runs never reach their own clean-up.
    private static void RemoveLeftovers(string all)
    {
        if (!Directory.Exists(all)) return;
        foreach (var dir in Directory.EnumerateDirectories(all))
        {
            if (int.TryParse(Path.GetFileName(dir), out int pid) ? IsRunning(pid) : IsRecent(dir)) continue;
            TryDelete(dir);
        }
    }

    // A folder of an older layout may belong to a run still going; an hour old, it does not.
    private static bool IsRecent(string dir) => DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) < TimeSpan.FromHours(1);

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another run's folder still in use, or already gone: the next run tries again.
        }
    }

    /// <summary>
    /// The scene signed out unless <paramref name="services"/> says otherwise, as on a later launch with the
    /// day's reward window closed again, as a player would: most tests are about what happens behind them.
    /// <paramref name="firstLaunch"/> leaves the data folder as a fresh install has it (its tutorial opens).
    /// </summary>
    public static GameWorld Build(int seed = 1, string? dataDir = null, ILoggerFactory? logs = null, ServiceOptions? services = null,
        bool keepRewardWindow = false, bool firstLaunch = false, IUrlOpener? opener = null)
    {
        dataDir ??= NewDataDir();
        // A world built again on a folder is that folder's next launch: the last launch's files (its settings go to
        // the disk on the writer's thread) are there first, as its way out leaves them.
        if (lastOnFolder.TryGetValue(Path.GetFullPath(dataDir), out var before)) before.Flush();
        string prefs = Path.Combine(dataDir, "preferences.json");
        if (!firstLaunch && !File.Exists(prefs))
        {
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(prefs, """{ "FirstTime": 0, "PPEnabled": 1 }""");
        }
        var world = GameBuilder.Build(new GameOptions
        {
            Seed = seed, DataDir = dataDir, Content = Content, LoggerFactory = logs,
            Audio = new RecordingAudioDevice(), Services = services ?? new ServiceOptions { Offline = false },
            UrlOpener = opener == null ? null : (_, _) => opener,
        });
        if (!keepRewardWindow && world.Services.TimeManager.RewardActive) world.Services.TimeManager.ShowRewardWindow();
        lastOnFolder[Path.GetFullPath(dataDir)] = world.Files;
        return world;
    }

    public static RecordingAudioDevice Audio(this GameWorld world) => (RecordingAudioDevice)world.Scene.Audio;

    /// <summary>A key pressed for one frame and let go the next, as a player taps it.</summary>
    public static void TapKey(this GameWorld world, Key key)
    {
        world.Scene.Ui.KeyDown(key);
        world.Scene.RunFrame(1f / 30f);
        world.Scene.Ui.KeyUp(key);
        world.Scene.RunFrame(1f / 30f);
    }

    /// <summary>
    /// Waits for the offline profile's reads in flight (the cloud copy is read off the main thread) and for every
    /// file on its way to the disk; the answers still arrive with the frames that follow.
    /// </summary>
    public static void WaitForFiles(this GameWorld world)
    {
        if (world.Services.Client is OfflineGameServices offline) offline.Flush();
        world.FlushWrites();
    }
}
