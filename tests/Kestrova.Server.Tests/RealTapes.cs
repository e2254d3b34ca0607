/*
 * Plays the game headless under an autopilot to collect finished runs as tapes, and builds altered
 * tapes that still parse. Make drives the world frame by frame while a Taped handler gathers each
 * tape with its outcome. Edited reads such a tape, passes it through the caller's change and
 * writes it again; With is a copy helper that such a change can use.
 */
using Kestrova.Autopilot;
using Kestrova.Platform.Audio;
using Kestrova.Replay;
using Kestrova.Setup;

namespace Kestrova.Server.Tests;

/// <summary>Tapes of real runs: a headless autoplay session of the game, and every run it finished.</summary>
public static class RealTapes
{
    /// <summary>
    /// May return fewer than count tapes: the loop also ends once the scene clock reaches
    /// maxSeconds, so callers must check the length.
    /// </summary>
    public static List<(byte[] Tape, RunOutcome Outcome)> Make(int seed, int count, double maxSeconds = 600)
    {
        var dir = Directory.CreateTempSubdirectory("kestrova-tapes-").FullName;
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "preferences.json"), """{ "FirstTime": 0, "PPEnabled": 1 }""");
            // Declared inside the try, so the world is disposed before the finally block deletes
            // the directory it was given.
            using var world = GameBuilder.Build(new GameOptions
            {
                Seed = seed, DataDir = dir, Audio = new RecordingAudioDevice(), KeepTapes = false,
                Services = new ServiceOptions { Offline = false },
            });
            world.GameState.Owner.AddComponent(new AutoPilot { World = world });
            var tapes = new List<(byte[], RunOutcome)>();
            world.Tapes.Taped += (t, o) => tapes.Add((t, o));
            while (tapes.Count < count && world.Scene.Time.TimeExact < maxSeconds) world.Scene.RunFrame(1f / 30);
            return tapes;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A copy of <paramref name="t"/> with some of its parts changed, written whole (checksum and all).</summary>
    public static byte[] Edited(byte[] tape, Func<RunTape, RunTape> change)
    {
        Assert.True(RunTapeFile.TryRead(tape, TapeLimits.Default, out var t, out var error), error);
        return RunTapeFile.Write(change(t!));
    }

    /// <summary>
    /// Null means "keep t's value", so a part can be replaced, also by an empty array, but not set
    /// to null.
    /// </summary>
    public static RunTape With(this RunTape t, byte[]? build = null, byte[]? content = null, byte[]? inputs = null, RunOutcome? claim = null) => new()
    {
        Build = build ?? t.Build, Content = content ?? t.Content, FixedStep = t.FixedStep, Car = t.Car, RunSeed = t.RunSeed,
        TrafficSeed = t.TrafficSeed, Start = t.Start, Clock = t.Clock, FixedClock = t.FixedClock, HeavyCrashes = t.HeavyCrashes,
        Claim = claim ?? t.Claim, Frames = t.Frames, Paused = t.Paused, Inputs = inputs ?? t.Inputs,
    };
}
