/*
 * Produces the bench's run tapes and measures what replaying them costs. Make lets autopilots play
 * in parallel headless sessions and gathers finished runs in one shared queue. MeasureVerification
 * then replays a sample on a single verifier and groups the times by run length.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Kestrova.Autopilot;
using Kestrova.Platform.Audio;
using Kestrova.Replay;
using Kestrova.Server;
using Kestrova.Setup;

namespace Kestrova.LoadBench;

/// <summary>A run's tape and the result it claims.</summary>
public sealed record MadeTape(byte[] Tape, long TimeMs, int Dodges, int Stars, int Points, double GameSeconds);

public sealed record CostRow(string Bucket, int Count, double MeanMs, double MsPerGameSecond);

/// <summary>
/// PerCoreSecond is 1000 / MeanMs, so a mean of 40 ms gives 25 runs a second.
/// </summary>
public sealed record VerificationCost(List<CostRow> Rows, double MeanMs, double MeanRunSeconds, double PerCoreSecond);

/// <summary>Tapes of real headless autoplay runs (sessions in parallel, one scene each), and what playing them again costs.</summary>
public static class TapeMaker
{
    /// <summary>
    /// May return fewer than count, when the sessions reach their game-time limit first.
    /// </summary>
    public static List<MadeTape> Make(int count, int seed)
    {
        var made = new ConcurrentQueue<MadeTape>();
        // Leaves one core free where there is more than one.
        int sessions = Math.Max(1, Environment.ProcessorCount - 1);
        Parallel.For(0, sessions, new ParallelOptions { MaxDegreeOfParallelism = sessions }, s =>
        {
            var dir = Directory.CreateTempSubdirectory("kestrova-bench-").FullName;
            try
            {
                // Written before the world is built on this folder, so the settings are there when
                // it starts.
                File.WriteAllText(Path.Combine(dir, "preferences.json"), """{ "FirstTime": 0, "PPEnabled": 1 }""");
                using var world = GameBuilder.Build(new GameOptions
                {
                    Seed = seed * 1000 + s, DataDir = dir, Audio = new RecordingAudioDevice(), KeepTapes = false,
                    Services = new ServiceOptions { Offline = false },
                });
                // Half the sessions drive as a newcomer does, so the runs come in all lengths.
                world.GameState.Owner.AddComponent(new AutoPilot { World = world, Driving = s % 2 == 0 ? AutoPilot.Style.Good : AutoPilot.Style.Novice });
                // The claim's time comes from GameTapeVerifier itself, and game seconds are steps
                // times its step length.
                world.Tapes.Taped += (t, o) => made.Enqueue(new MadeTape(t, GameTapeVerifier.ResultOf(o).TimeMs, o.Dodges, o.Stars, o.Points,
                    o.Steps * GameTapeVerifier.MsPerStep / 1000.0));
                while (made.Count < count && world.Scene.Time.TimeExact < 3 * 3600) world.Scene.RunFrame(1f / 30);
            }
            finally
            {
                // The world is declared inside the try, so it is disposed before its folder is
                // deleted.
                Directory.Delete(dir, true);
            }
        });
        return [.. made.Take(count)];
    }

    public static VerificationCost MeasureVerification(IReadOnlyList<MadeTape> tapes)
    {
        using var verifier = new TapeVerifier();
        // The first play builds the verifier's scene; it is not a verification's cost.
        if (tapes.Count > 0) verifier.Play(tapes[0].Tape);
        var samples = new List<(double Seconds, double Ms)>();
        foreach (var t in tapes.Take(200))
        {
            var clock = Stopwatch.StartNew();
            var r = verifier.Play(t.Tape);
            double ms = clock.Elapsed.TotalMilliseconds;
            // A mismatch stops the bench, since its timing would not be that of a full, matching
            // replay.
            if (!r.MatchesClaim) throw new InvalidOperationException("a fresh tape did not verify: " + r.Reason);
            samples.Add((t.GameSeconds, ms));
        }
        var rows = new List<CostRow>();
        // Lower bounds are inclusive and upper ones exclusive: a run of exactly 30 s falls in "30
        // to 60".
        foreach (var (label, lo, hi) in new[] { ("under 30", 0.0, 30.0), ("30 to 60", 30.0, 60.0), ("60 to 120", 60.0, 120.0), ("120 and more", 120.0, 1e9) })
        {
            var inBucket = samples.Where(x => x.Seconds >= lo && x.Seconds < hi).ToList();
            if (inBucket.Count == 0) continue;
            // The last figure divides total by total, so long runs weigh more: 60 s in 60 ms and
            // 100 s in 300 ms give 360 / 160 = 2.25.
            rows.Add(new CostRow(label, inBucket.Count, inBucket.Average(x => x.Ms), inBucket.Sum(x => x.Ms) / inBucket.Sum(x => x.Seconds)));
        }
        // Without samples the mean is 1, which keeps the division below from dividing by zero.
        double mean = samples.Count == 0 ? 1 : samples.Average(x => x.Ms);
        return new VerificationCost(rows, mean, samples.Count == 0 ? 0 : samples.Average(x => x.Seconds), 1000 / mean);
    }
}
