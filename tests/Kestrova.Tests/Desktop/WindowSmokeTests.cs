/*
 * Runs the whole game in a hidden window for 90 frames, with autopilot components in place of a
 * player. The host comes first because the pictures are built with its font and the world plays
 * through its audio device. The test then checks that a run started, no exception was recorded, a
 * screenshot was written and some expected pictures exist.
 */
using Kestrova.Autopilot;
using Kestrova.Desktop.Art;
using Kestrova.Desktop.Backend;
using Kestrova.Flow;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Desktop;

[Collection(WindowCollection.Name)]
public class WindowSmokeTests
{
    [DisplayFact]
    public void The_game_opens_in_a_hidden_window_plays_a_run_and_writes_a_screenshot()
    {
        var content = WorldFixture.Content;
        var shot = Path.Combine(WorldFixture.NewDataDir(), "smoke.png");
        using var host = new RaylibHost(640, 360, "Kestrova", 30, hidden: true);
        var pictures = ArtLibrary.Build(content.Map, content.Cars, host.BoldFont);
        host.SetPictures(pictures);
        host.ScreenshotPath = shot;
        var world = GameBuilder.Build(new GameOptions
        {
            Seed = 5, DataDir = WorldFixture.NewDataDir(), Content = content, Audio = host.Audio,
        });
        world.GameState.Owner.AddComponent(new AutoPilot { World = world });
        world.GameState.Owner.AddComponent(new ServicesPilot { World = world });
        bool played = false;
        // Subscribed before the run and kept once true, so a run that has already ended by the
        // last frame still counts.
        world.GameState.StateChanged += (_, to) => played |= to == State.Playing;
        int frames = 0;
        host.Run(world.Scene, () => ++frames > 90);
        Assert.True(played);
        Assert.Empty(world.Scene.Exceptions);
        Assert.True(File.Exists(shot));
        // An evenly coloured frame would compress to far less than this.
        Assert.True(new FileInfo(shot).Length > 10_000);
        foreach (var name in new[] { "city", "car_0", "police", "star", "icon_play" }) Assert.Contains(name, pictures.Keys);
    }
}
