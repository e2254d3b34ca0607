/*
 * Plays a headless game under an autopilot, collects each finished run's tape with the outcome the
 * game counted, and checks that a TapeVerifier reaches the same outcome from the tape.
 * RunTapeTests.Session records for both classes, so its seed and length decide which runs a test
 * sees. RunTapeTests covers tapes that must verify: restarts, carried crash counts, a ghost,
 * uneven frames and pauses. TapeRefusalTests takes one sound tape, alters it or the limits, and
 * expects a named refusal or a replay that misses its claim.
 */
using Kestrova.Autopilot;
using Kestrova.Flow;
using Kestrova.Platform.Headless;
using Kestrova.Replay;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Replay;

public class RunTapeTests
{
    /// <summary>A headless autoplay session; every finished run's tape and what the game counted.</summary>
    internal static List<(byte[] Tape, RunOutcome Outcome)> Session(int seed, double seconds, int runsPerGarageVisit = 2,
        float frameSeconds = 1f / 30, Func<int, float>? jitter = null, Action<GameWorld, int>? eachFrame = null, float letGoAfter = 12f)
    {
        var world = WorldFixture.Build(seed: seed);
        world.GameState.Owner.AddComponent(new AutoPilot
        {
            World = world, RunsPerGarageVisit = runsPerGarageVisit, LetGoAfter = letGoAfter,
        });
        var tapes = new List<(byte[], RunOutcome)>();
        // Subscribed before the first frame, so no run can finish unheard.
        world.Tapes.Taped += (t, o) => tapes.Add((t, o));
        int frame = 0;
        // The length is game time, not real time: 300 s at 1/30 s a frame is about 9000 frames. A
        // run still going when the time is up leaves no tape in the list.
        while (world.Scene.Time.TimeExact < seconds)
        {
            eachFrame?.Invoke(world, frame);
            world.Scene.RunFrame(jitter?.Invoke(frame++) ?? frameSeconds);
        }
        return tapes;
    }

    [Fact]
    public void Every_run_of_a_headless_session_plays_again_to_what_the_game_counted()
    {
        // Restarts from the lost screen and runs started from the garage, in one session with a fresh verifier and a
        // reused one; runs long enough for heavy pursuers, whose crash counts carry from run to run.
        int losses = 0;
        var last = State.Menu;
        var tapes = Session(seed: 3, seconds: 300, letGoAfter: 50f, eachFrame: (w, f) =>
        {
            // Heavy cars worn by crashes that did not wreck them, as a run now and then leaves them.
            var now = w.GameState.currentstate;
            // Only the first frame that sees the lost state counts; the screen stays up for many
            // frames, and without this edge each of them would raise the loss count.
            bool justLost = now == State.Lost && last != State.Lost;
            last = now;
            if (!justLost) return;
            losses++;
            // The counts go 1, 2, 3, 0, 1 and so on with each loss. They are set while the lost
            // screen is up, before the next run starts, so that run's tape has to carry them as
            // its HeavyCrashes.
            foreach (var o in w.Pooler.poolDictionary[Kestrova.Population.ObjectPooler.Special])
                o.GetComponent<Kestrova.Driving.SpecialMovement>()!.crashcounter = losses % 4;
        });
        Assert.True(tapes.Count >= 4, $"only {tapes.Count} runs");
        var read = tapes.Select(t => RunTapeFile.TryRead(t.Tape, TapeLimits.Default, out var r, out _) ? r! : null).ToList();
        // These three checks prove that the session covered both ways of starting and a worn heavy
        // car. Without them a change to the autopilot or the seed could leave the replays below
        // passing on easier runs.
        Assert.Contains(read, r => r!.Start == RunStartKind.FromMenu);
        Assert.Contains(read, r => r!.Start == RunStartKind.Restart);
        Assert.Contains(read, r => r!.HeavyCrashes.Any(c => c > 0));
        using var reused = new TapeVerifier(WorldFixture.Content);
        // Each tape is played twice: by a verifier made for it alone, and by one that has already
        // played the tapes before it. A difference between the two would mean that state leaks
        // from one replay into the next.
        foreach (var (tape, outcome) in tapes)
        {
            var fresh = TapeVerifier.PlayOnce(tape, content: WorldFixture.Content);
            Assert.True(fresh.Verified, fresh.Reason);
            // Three values have to agree: what the game counted, what the replay counted and what
            // the tape claims.
            Assert.Equal(outcome, fresh.Outcome);
            Assert.Equal(outcome, fresh.Claim);
            var again = reused.Play(tape);
            Assert.True(again.Verified, again.Reason);
            Assert.Equal(outcome, again.Outcome);
        }
    }

    [Fact]
    public void A_tape_gives_the_ghost_the_game_kept_of_its_run()
    {
        // The best run's ghost, as the game keeps it in ghost.bin, made again from that run's tape alone.
        var world = WorldFixture.Build(seed: 5);
        world.GameState.Owner.AddComponent(new AutoPilot { World = world, LetGoAfter = 20f });
        while (world.Scene.Time.TimeExact < 90) world.Scene.RunFrame(1f / 30);
        Assert.True(world.Ghost.HasGhost);
        var best = world.Tapes.BestTape;
        Assert.NotNull(best);
        using var verifier = new TapeVerifier(WorldFixture.Content);
        var result = verifier.Play(best, withGhost: true);
        Assert.True(result.MatchesClaim, result.Reason);
        // Both ghosts go through the same writer and are compared byte for byte, so a difference
        // in any value it writes fails the test.
        Assert.Equal(GhostFile.Write(world.Ghost.Best), GhostFile.Write(result.Ghost!));
    }

    [Fact]
    public void A_run_paced_like_a_loaded_window_with_pauses_plays_again_exactly()
    {
        // Frames of 4 to 70 ms with hitches past the 0.1 s clamp, and a pause now and then in the middle of a run.
        var pace = new Random(9);
        // The seeded generator gives the same frame lengths on each run of the test. About one
        // frame in ten is a 0.15 s hitch.
        var tapes = Session(seed: 8, seconds: 90, jitter: _ => pace.Next(10) == 0 ? 0.15f : (float)(0.004 + pace.NextDouble() * 0.066),
            eachFrame: (w, f) =>
            {
                // Pauses at frames 50, 147, 244 and so on, and resumes ten frames later. The
                // second press is made only when the game is paused, since a press at frame 60
                // after a skipped pause would start one instead.
                if (f % 97 == 50 && w.GameState.currentstate == State.Playing) w.Pause.PausePressed();
                else if (w.Pause.ispaused && f % 97 == 60) w.Pause.PausePressed();
            });
        Assert.True(tapes.Count >= 3, $"only {tapes.Count} runs");
        Assert.Contains(tapes, t => RunTapeFile.TryRead(t.Tape, TapeLimits.Default, out var r, out _) && r!.Paused.Contains(true));
        using var verifier = new TapeVerifier(WorldFixture.Content);
        foreach (var (tape, outcome) in tapes)
        {
            var result = verifier.Play(tape);
            Assert.True(result.Verified, result.Reason);
            Assert.Equal(outcome, result.Outcome);
        }
    }
}

public class TapeRefusalTests
{
    /// <summary>
    /// Recorded at first use and then shared by all the cases, which therefore must not write into
    /// its arrays; Flip works on a copy for that reason.
    /// </summary>
    private static readonly Lazy<(byte[] Tape, RunTape Run)> sample = new(() =>
    {
        var (tape, _) = RunTapeTests.Session(seed: 4, seconds: 40)[0];
        Assert.True(RunTapeFile.TryRead(tape, TapeLimits.Default, out var run, out var error), error);
        return (tape, run!);
    });

    /// <summary>
    /// Builds a tape equal to t but for the arguments given; one left null keeps t's value. Car,
    /// seeds, start, clocks and heavy crashes can't be changed here.
    /// </summary>
    private static RunTape Copy(RunTape t, byte[]? build = null, byte[]? content = null, RunOutcome? claim = null,
        float[]? frames = null, bool[]? paused = null, byte[]? inputs = null, float? step = null) => new()
        {
            Build = build ?? t.Build, Content = content ?? t.Content, FixedStep = step ?? t.FixedStep, Car = t.Car,
            RunSeed = t.RunSeed, TrafficSeed = t.TrafficSeed, Start = t.Start, Clock = t.Clock, FixedClock = t.FixedClock, HeavyCrashes = t.HeavyCrashes,
            Claim = claim ?? t.Claim, Frames = frames ?? t.Frames, Paused = paused ?? t.Paused, Inputs = inputs ?? t.Inputs,
        };

    /// <summary>
    /// A name added here needs an arm in the switch that makes the bytes, or the case throws. It
    /// needs one in the switch of expected refusals too, unless a mere mismatch is what it should
    /// give.
    /// </summary>
    public static TheoryData<string> Cheats => new()
    {
        "edited claim", "edited controls", "other build", "other content", "other fixed step",
        "flipped byte", "cut short", "garbage", "frames past the end", "controls cut short", "too big", "too many steps",
    };

    [Theory]
    [MemberData(nameof(Cheats))]
    public void A_tape_that_does_not_reproduce_its_claim_is_refused_or_does_not_match(string cheat)
    {
        var (tape, run) = sample.Value;
        var limits = TapeLimits.Default;
        // Edits that go through RunTapeFile.Write are encoded anew and still read as tapes, so
        // they must be caught by what they say. Only the flipped, shortened and garbage bytes are
        // expected to fail as BadBytes. The extra 90 frames come with 90 pause flags to keep the
        // two arrays equally long.
        byte[] bytes = cheat switch
        {
            "edited claim" => RunTapeFile.Write(Copy(run, claim: run.Claim with { Points = run.Claim.Points + 50 })),
            "edited controls" => RunTapeFile.Write(Copy(run, inputs: run.Inputs.Select((b, i) => i > run.Inputs.Length / 3 ? (byte)1 : b).ToArray())),
            "other build" => RunTapeFile.Write(Copy(run, build: new byte[RunTape.HashBytes])),
            "other content" => RunTapeFile.Write(Copy(run, content: Enumerable.Repeat((byte)7, RunTape.HashBytes).ToArray())),
            "other fixed step" => RunTapeFile.Write(Copy(run, step: 0.01f)),
            "flipped byte" => Flip(tape, tape.Length / 2),
            "cut short" => tape[..^9],
            "garbage" => [1, 2, 3],
            "frames past the end" => RunTapeFile.Write(Copy(run, frames: [.. run.Frames, .. Enumerable.Repeat(1f / 30, 90)],
                paused: [.. run.Paused, .. new bool[90]])),
            "controls cut short" => RunTapeFile.Write(Copy(run, inputs: run.Inputs[..(run.Inputs.Length / 2)])),
            "too big" => tape,
            "too many steps" => tape,
            _ => throw new ArgumentException(cheat),
        };
        // The tape itself is untouched in these two cases; each limit is set one below what it
        // needs, so the refusal is tested right at the boundary.
        if (cheat == "too big") limits = limits with { MaxBytes = tape.Length - 1 };
        if (cheat == "too many steps") limits = limits with { MaxSteps = run.Inputs.Length - 1 };
        // The two edited cases fall through to null: their tapes are well formed and may be played
        // to an end, so all that is asked is that the result doesn't match the claim.
        var expected = cheat switch
        {
            "other build" => TapeRefusal.ForeignBuild,
            "other content" => TapeRefusal.ForeignContent,
            "other fixed step" => TapeRefusal.ForeignStep,
            "flipped byte" or "cut short" or "garbage" => TapeRefusal.BadBytes,
            "frames past the end" => TapeRefusal.DoesNotEnd,
            "controls cut short" => TapeRefusal.InputsDoNotFit,
            "too big" => TapeRefusal.TooBig,
            "too many steps" => TapeRefusal.TooLong,
            _ => (TapeRefusal?)null,
        };
        using var verifier = new TapeVerifier(WorldFixture.Content);
        var result = verifier.Play(bytes, limits);
        Assert.False(result.MatchesClaim, $"{cheat}: {result.Outcome} was taken for the claim");
        if (expected != null)
        {
            Assert.Equal(expected, result.Refusal);
            Assert.False(string.IsNullOrWhiteSpace(result.Reason));
        }
        // The untouched tape still plays to its claim on the same verifier afterwards.
        Assert.True(verifier.Play(tape).MatchesClaim);
    }

    private static byte[] Flip(byte[] tape, int at)
    {
        // Flips a single bit, in a copy, because the shared sample is played again at the end of
        // each case.
        var copy = tape.ToArray();
        copy[at] ^= 0x10;
        return copy;
    }
}
