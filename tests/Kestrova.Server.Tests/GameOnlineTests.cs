/*
 * Runs two complete game worlds against one server, from autoplay to the text on the leaderboard
 * panel. Player builds a world that points at the server, and Play steps its frames until a
 * condition holds or time runs out. Each world first finishes a run and then empties its queue of
 * unsent work. Only after the server has verified both runs does Ann's game open the board and
 * read its rows.
 */
using Kestrova.Autopilot;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Services;
using Kestrova.Services;
using Kestrova.Setup;

namespace Kestrova.Server.Tests;

/// <summary>The game itself, online: autoplay runs reach the world board as verified entries the panel shows.</summary>
public sealed class GameOnlineTests : IAsyncLifetime
{
    private ServerFixture server = null!;
    private readonly List<string> dirs = [];

    private readonly GameTapeVerifier verifier = new();

    public async Task InitializeAsync() => server = await ServerFixture.StartAsync(verifier);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        verifier.Dispose();
        foreach (var d in dirs) Directory.Delete(d, true);
    }

    /// <summary>
    /// Each player has a separate data directory, so the two do not share an account. The
    /// preferences must be on disk before Build starts the game.
    /// </summary>
    private GameWorld Player(string name, int seed)
    {
        var dir = Directory.CreateTempSubdirectory("kestrova-player-").FullName;
        dirs.Add(dir);
        File.WriteAllText(Path.Combine(dir, "preferences.json"), """{ "FirstTime": 0, "PPEnabled": 1 }""");
        return GameBuilder.Build(new GameOptions
        {
            Seed = seed, DataDir = dir, Audio = new RecordingAudioDevice(),
            Services = new ServiceOptions { ServicesUrl = server.Address, ProfileName = name },
        });
    }

    /// <summary>Frames until <paramref name="until"/>, for at most that much game time and a minute of real time.</summary>
    private static void Play(GameWorld w, Func<bool> until, double maxSeconds, bool paced = false)
    {
        // Reaching either limit ends the loop without an error, so the caller has to check
        // afterwards that the condition was met.
        double end = w.Scene.Time.TimeExact + maxSeconds;
        var wall = DateTime.UtcNow.AddMinutes(1);
        while (!until() && w.Scene.Time.TimeExact < end && DateTime.UtcNow < wall)
        {
            w.Scene.RunFrame(1f / 30);
            // The server's answers come from other threads, in real time, as they do beside a window's paced frames.
            if (paced) Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task Two_players_see_each_other_on_the_world_board_with_their_own_row_marked()
    {
        using var ann = Player("Ann", 31);
        using var bob = Player("Bob", 32);
        var annClient = (OnlineGameServices)ann.Services.Client;
        var bobClient = (OnlineGameServices)bob.Services.Client;
        foreach (var (w, c) in new[] { (ann, annClient), (bob, bobClient) })
        {
            int runs = 0;
            // Subscribed before the autopilot is added, so the first tape cannot be missed.
            w.Tapes.Taped += (_, _) => runs++;
            w.GameState.Owner.AddComponent(new AutoPilot { World = w });
            Play(w, () => runs >= 1, 600);
            // Without pacing, 60 seconds of game time could pass before an answer arrives. At 30
            // frames a second they are 1,800 frames, which the 2 ms sleeps stretch to at least 3.6
            // real seconds.
            Play(w, () => c.PendingCount == 0, 60, paced: true);
            Assert.Equal(0, c.PendingCount);
        }
        // An empty client queue means only that the server has taken the runs. They can be ranked
        // once they are verified, so wait for that before opening the board.
        await server.DrainAsync(60000);

        ann.Services.Panels.Close();
        ann.GameState.MenuPressed();
        Play(ann, () => ann.GameState.currentstate == State.Menu, 10);
        ann.Services.Panels.Open(ServiceScreen.Leaderboards);
        var rows = ann.Services.Panels.BoardRowTexts[0];
        // The row objects are fetched once and filled in later. With two players, text in the
        // second row means that both entries have arrived.
        Play(ann, () => rows[1].Text.Length > 0, 60, paced: true);
        Assert.Equal(4, ann.Services.Panels.Views.Length);
        var texts = rows.Take(2).Select(r => r.Text).ToList();
        // Either player may have the better time, so the order is left open and only the marking
        // of the rows is checked.
        Assert.Contains(texts, t => t.Contains("Ann  (you)", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("Bob", StringComparison.Ordinal) && !t.Contains("(you)", StringComparison.Ordinal));
        Assert.Empty(ann.Scene.Exceptions);
    }
}
