/*
 * Plays one run in each of two hidden windows of different size and frame rate, then replays the
 * tapes headless and expects the outcomes the windows counted. Both windows use the same seed and
 * content, so what sets them apart is the picture size and the frame times. The tapes outlive the
 * windows: verification starts only after both have been closed.
 */
using Kestrova.Autopilot;
using Kestrova.Desktop.Art;
using Kestrova.Desktop.Backend;
using Kestrova.Replay;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Replay;

[Collection(WindowCollection.Name)]
public class WindowTapeTests
{
    [DisplayFact]
    public void Runs_played_in_the_window_at_two_frame_rates_and_sizes_verify_headless_to_what_the_window_counted()
    {
        var content = WorldFixture.Content;
        var tapes = new List<(byte[] Tape, RunOutcome Outcome, int Fps)>();
        foreach (var (fps, width, height) in new[] { (30, 1280, 720), (90, 800, 600) })
        {
            using var host = new RaylibHost(width, height, "Kestrova", fps, hidden: true);
            host.SetPictures(ArtLibrary.Build(content.Map, content.Cars, host.BoldFont));
            using var world = GameBuilder.Build(new GameOptions
            {
                Seed = 6, DataDir = WorldFixture.NewDataDir(), Content = content, Audio = host.Audio,
            });
            // Lets go of the controls a few seconds in, so each run ends soon in real time.
            world.GameState.Owner.AddComponent(new AutoPilot { World = world, LetGoAfter = 4f });
            world.GameState.Owner.AddComponent(new ServicesPilot { World = world });
            int before = tapes.Count;
            world.Tapes.Taped += (t, o) => tapes.Add((t, o, fps));
            // Stops at this window's first taped run, or after 120 seconds' worth of frames (3600
            // at 30 fps, 10800 at 90), so a run that never ends fails the check below instead of
            // hanging.
            host.Run(world.Scene, () => tapes.Count > before || world.Scene.Time.FrameCount > fps * 120);
            Assert.Empty(world.Scene.Exceptions);
            Assert.True(tapes.Count >= before + 1, $"no run taped at {fps} frames a second: {world.Scene.Time.FrameCount} frames, " +
                $"{world.Scene.Time.TimeExact:F1} s, state {world.GameState.currentstate}, dropped: {world.Tapes.LastDropped ?? "none"}");
        }
        using var verifier = new TapeVerifier(content);
        foreach (var (tape, outcome, fps) in tapes)
        {
            Assert.True(RunTapeFile.TryRead(tape, TapeLimits.Default, out var run, out var error), error);
            // A window's frames are as long as the machine made them, not a fixed 1/30 s.
            Assert.True(run!.Frames.Distinct().Count() > 3, $"{fps} fps: the frames all took the same time");
            // The verifier opens no window, so the outcome must follow from the tape and the
            // content alone.
            var result = verifier.Play(tape);
            Assert.True(result.Verified, $"{fps} fps: {result.Reason}");
            Assert.Equal(outcome, result.Outcome);
        }
    }
}
