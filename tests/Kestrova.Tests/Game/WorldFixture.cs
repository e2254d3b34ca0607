using Kestrova.Platform.Audio;
using Kestrova.Platform.Services;
using Kestrova.SceneSetup;
using Microsoft.Extensions.Logging;

namespace Kestrova.Tests.Game;

/// <summary>Builds the real scene on the real content, with a fresh data folder and a recording sound device.</summary>
public static class WorldFixture
{
    private static readonly Lazy<GameContent> content = new(() => GameContent.Load(ContentDir()));

    public static GameContent Content => content.Value;

    public static string ContentDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kestrova.slnx"))) dir = dir.Parent;
        return dir == null ? GameContent.DefaultContentDir : Path.Combine(dir.FullName, "src", "Kestrova", "content");
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "kestrova-tests", Guid.NewGuid().ToString());

    /// <summary>
    /// The scene signed out unless <paramref name="services"/> says otherwise, as on a later launch with the
    /// day's reward window closed again, as a player would: most tests are about what happens behind them.
    /// <paramref name="firstLaunch"/> leaves the data folder as a fresh install has it (its tutorial opens).
    /// </summary>
    public static GameWorld Build(int seed = 1, string? dataDir = null, ILoggerFactory? logs = null, ServiceOptions? services = null,
        bool keepRewardWindow = false, bool firstLaunch = false, IUrlOpener? opener = null)
    {
        dataDir ??= NewDataDir();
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
        return world;
    }

    public static RecordingAudioDevice Audio(this GameWorld world) => (RecordingAudioDevice)world.Scene.Audio;
}
