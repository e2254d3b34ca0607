/*
 * Builds a complete game world around scripted services, ads, logs and a fake clock, so tests can
 * decide each answer and the passing of time. Building the world already starts the automatic
 * sign-in, so anything that shapes it goes into the constructor; answers then arrive as Frames
 * runs the scene. Passing the data folder of an earlier game, and its clock if time should carry
 * on, acts as a relaunch.
 */
using System.Globalization;
using Kestrova.Platform.Services;
using Kestrova.Setup;
using Kestrova.Tests.Game;
using Microsoft.Extensions.Time.Testing;

namespace Kestrova.Tests.Services;

/// <summary>A built game on scripted services and a clock that stands still until the test moves it.</summary>
public sealed class ServicedGame
{
    public static readonly DateTime Start = new(2027, 3, 1, 8, 0, 0, DateTimeKind.Utc);

    public ServicedGame(ScriptedSignIn signIn = ScriptedSignIn.Succeeds, string? dataDir = null, Action<ScriptedGameServices>? setUp = null,
        IGameServicesClient? client = null, FakeTimeProvider? clock = null, CapturingLogs? logs = null, bool firstLaunch = false,
        CultureInfo? culture = null)
    {
        Services = new ScriptedGameServices { SignIn = signIn };
        // Must run before the world is built, or the first sign-in and load would miss what it
        // scripts.
        setUp?.Invoke(Services);
        Clock = clock ?? new FakeTimeProvider(Start);
        Logs = logs ?? new CapturingLogs();
        DataDir = dataDir ?? WorldFixture.NewDataDir();
        // With a client given, the world talks to that one, and Services records nothing of it.
        World = WorldFixture.Build(dataDir: DataDir, logs: Logs, keepRewardWindow: true, firstLaunch: firstLaunch, services: new ServiceOptions
        {
            GameServices = client ?? Services, Ads = Ads, Clock = Clock, Culture = culture ?? CultureInfo.InvariantCulture,
        });
    }

    public ScriptedGameServices Services { get; }
    public ScriptedAdsClient Ads { get; } = new();
    public FakeTimeProvider Clock { get; }
    public CapturingLogs Logs { get; }
    public string DataDir { get; }
    public GameWorld World { get; }

    public Kestrova.Services.TimeManager Rewards => World.Services.TimeManager;

    public void Frames(int count = 1)
    {
        // 30 frames make one second of game time; the fake clock does not move with them.
        for (int i = 0; i < count; i++) World.Scene.RunFrame(1f / 30f);
    }

    /// <summary>
    /// Matches the whole message, not a part of it.
    /// </summary>
    public bool Logged(string line) => Logs.Lines.Any(l => l.Message == line);

    public int Count(string line) => Logs.Lines.Count(l => l.Message == line);
}
