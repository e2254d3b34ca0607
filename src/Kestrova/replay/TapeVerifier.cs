using System.Diagnostics;
using System.Threading;
using Kestrova.Content;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Setup;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrova.Replay;

/// <summary>Why a tape was not played to its end.</summary>
public enum TapeRefusal
{
    None,
    /// <summary>Not a whole, intact tape of this format, or a value in it out of range.</summary>
    BadBytes,
    /// <summary>More bytes than the limits allow.</summary>
    TooBig,
    /// <summary>More frames or steps than the limits allow.</summary>
    TooLong,
    /// <summary>Recorded on another build of the simulation.</summary>
    ForeignBuild,
    /// <summary>Recorded on other scene data (map, cars, pursuers).</summary>
    ForeignContent,
    /// <summary>Recorded at a fixed step this build does not run at.</summary>
    ForeignStep,
    /// <summary>Played in full, but the run had not ended when the tape did, or ended before it.</summary>
    DoesNotEnd,
    /// <summary>The run asked for more steps of controls than the tape holds, or used fewer.</summary>
    InputsDoNotFit,
    /// <summary>The wall-clock budget ran out, or the caller cancelled.</summary>
    OutOfTime,
}

/// <summary>
/// What playing a tape gave. <see cref="Verified"/> means the tape played to its end and the run ended exactly
/// there; <see cref="Outcome"/> is then what the simulation counted, and <see cref="MatchesClaim"/> whether that is
/// what the tape claims. Rank only a verified result whose outcome equals the claim.
/// </summary>
public sealed record TapeResult
{
    public TapeRefusal Refusal { get; init; }
    /// <summary>One line on why it was refused; empty when verified.</summary>
    public string Reason { get; init; } = "";
    public RunOutcome Outcome { get; init; }
    /// <summary>What the tape says the run came to (default when the bytes could not be read).</summary>
    public RunOutcome Claim { get; init; }
    public int Car { get; init; }
    /// <summary>The car's path at every fixed step, as the ghost of this run (when asked for).</summary>
    public GhostPath? Ghost { get; init; }
    public bool Verified => Refusal == TapeRefusal.None;
    public bool MatchesClaim => Verified && Outcome == Claim;

    internal static TapeResult Refused(TapeRefusal why, string reason, RunOutcome claim = default) =>
        new() { Refusal = why, Reason = reason, Claim = claim };
}

/// <summary>
/// Plays run tapes again in the game's own simulation, headless, and says what each run came to.
/// <para>Contract: <see cref="Play"/> takes the untrusted bytes of a tape (as <see cref="TapeRecorder"/> writes them
/// and <see cref="RunTapeFile"/> describes them) and never throws for anything in them: a tape that is too big, too
/// long, damaged, from another build or content, or that does not end where its run ends is refused with a
/// <see cref="TapeRefusal"/> and a one-line reason. Sizes and counts are checked before anything is allocated; the
/// simulation is bounded by the tape's steps and frames (themselves capped by <see cref="TapeLimits"/>) and by a
/// wall-clock budget. A verified result carries the outcome the simulation counted; compare it with the claim
/// (<see cref="TapeResult.MatchesClaim"/>).</para>
/// <para>One verifier plays one tape at a time (it is not thread-safe); make one per worker thread. It keeps the
/// scene of the last traffic seed it played and builds another for a tape with a different one. It writes only in
/// a private temporary folder, removed by <see cref="Dispose"/>.</para>
/// </summary>
public sealed class TapeVerifier : IDisposable
{
    private readonly GameContent content;
    private readonly ILoggerFactory loggerFactory;
    private readonly byte[] build = RunTape.CurrentBuild();
    private readonly string folder;
    private GameWorld? world;
    private int worldTraffic;

    /// <param name="content">The scene data to play on; absent: the game's own content folder.</param>
    public TapeVerifier(GameContent? content = null, ILoggerFactory? loggerFactory = null)
    {
        this.content = content ?? GameContent.Load();
        this.loggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        folder = Path.Combine(Path.GetTempPath(), "kestrova-verify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }

    /// <summary>Plays one tape with the default limits.</summary>
    public static TapeResult PlayOnce(byte[] tape, TapeLimits? limits = null, GameContent? content = null)
    {
        using var verifier = new TapeVerifier(content);
        return verifier.Play(tape, limits);
    }

    /// <summary>Plays <paramref name="tape"/> to its end and says what the run came to, or why it was refused.</summary>
    public TapeResult Play(ReadOnlySpan<byte> tape, TapeLimits? limits = null, bool withGhost = false,
        CancellationToken cancel = default)
    {
        limits ??= TapeLimits.Default;
        if (tape.Length > limits.MaxBytes)
            return TapeResult.Refused(TapeRefusal.TooBig, $"{tape.Length} bytes, more than the {limits.MaxBytes} a tape may have");
        if (!RunTapeFile.TryRead(tape, limits, out var t, out var error))
        {
            bool tooLong = error.StartsWith("more than", StringComparison.Ordinal);
            return TapeResult.Refused(tooLong ? TapeRefusal.TooLong : TapeRefusal.BadBytes, error);
        }
        var run = t!;
        if (!run.Build.AsSpan().SequenceEqual(build))
            return TapeResult.Refused(TapeRefusal.ForeignBuild, "recorded on another build of the game", run.Claim);
        if (!run.Content.AsSpan().SequenceEqual(content.Hash))
            return TapeResult.Refused(TapeRefusal.ForeignContent, "recorded on other scene data", run.Claim);
        var w = WorldFor(run.TrafficSeed);
        if (run.FixedStep != w.Scene.Time.FixedStep)
            return TapeResult.Refused(TapeRefusal.ForeignStep, $"recorded at a fixed step of {run.FixedStep} s", run.Claim);
        var result = Run(w, run, limits, withGhost, cancel);
        // A run that did not end where its tape did may have left anything behind: the next tape gets a fresh scene.
        if (result.Refusal is TapeRefusal.DoesNotEnd or TapeRefusal.InputsDoNotFit or TapeRefusal.OutOfTime)
        {
            world?.Dispose();
            world = null;
        }
        return result;
    }

    private GameWorld WorldFor(int traffic)
    {
        if (world != null && worldTraffic == traffic) return world;
        world?.Dispose();
        world = GameBuilder.Build(new GameOptions
        {
            Seed = 0, TrafficSeed = traffic, DataDir = folder, Content = content, LoggerFactory = loggerFactory,
            Audio = new RecordingAudioDevice(), KeepTapes = false, Services = new ServiceOptions { Offline = false },
        });
        world.Ghost.FilePath = null;
        worldTraffic = traffic;
        return world;
    }


    private static TapeResult Run(GameWorld w, RunTape run, TapeLimits limits, bool withGhost, CancellationToken cancel)
    {
        var gs = w.GameState;
        var scene = w.Scene;
        var garage = w.Garage;
        // A run left going (a tape that ended early) is left the one way a player can: paused, then to the garage.
        if (gs.currentstate == State.Playing)
        {
            if (!w.Pause.ispaused) w.Pause.PausePressed();
            gs.MenuPressed();
        }
        if (run.Start == RunStartKind.FromMenu && gs.currentstate != State.Menu) gs.MenuPressed();
        while (garage.currentselected < run.Car) garage.ChangeCarRight();
        while (garage.currentselected > run.Car) garage.ChangeCarLeft();

        if (!w.Pooler.CarryCrashes(run.HeavyCrashes))
            return TapeResult.Refused(TapeRefusal.BadBytes, "the heavy pursuers' crash counts do not fit the pool", run.Claim);
        var tapes = w.Tapes;
        tapes.PlayInputs(run.Inputs);
        scene.Time.TimeScale = 1f;
        scene.Time.SetClock(run.Clock, run.FixedClock);
        gs.NextRunSeed = run.RunSeed;
        if (run.Start == RunStartKind.FromMenu) gs.PlayPressed();
        else gs.RestartPressed();

        var clock = Stopwatch.StartNew();
        int frames = run.Frames.Length;
        int ended = -1;
        try
        {
            for (int i = 0; i < frames; i++)
            {
                if ((i & 255) == 255 && (cancel.IsCancellationRequested || (limits.MaxWallTime is { } budget && clock.Elapsed > budget)))
                    return TapeResult.Refused(TapeRefusal.OutOfTime, $"stopped after {i} of {frames} frames", run.Claim);
                scene.Time.TimeScale = run.Paused[i] ? 0f : 1f;
                scene.RunFrame(run.Frames[i]);
                // Controls run out while the run goes on: it can't end where the tape does, so stop here, not at its last frame.
                if (tapes.PlaybackRanOut)
                    return TapeResult.Refused(TapeRefusal.InputsDoNotFit,
                        $"the run was still going after the tape's {run.Inputs.Length} steps of controls", run.Claim);
                if (gs.currentstate != State.Playing)
                {
                    ended = i;
                    break;
                }
            }
        }
        finally
        {
            scene.Time.TimeScale = 1f;
            tapes.StopPlayback();
        }
        if (ended < 0)
            return TapeResult.Refused(TapeRefusal.DoesNotEnd, $"the run was still going after the tape's {frames} frames", run.Claim);
        if (ended != frames - 1)
            return TapeResult.Refused(TapeRefusal.DoesNotEnd, $"the run ended at frame {ended + 1} of the tape's {frames}", run.Claim);
        var outcome = tapes.LastOutcome;
        if (tapes.PlaybackRanOut || outcome.Steps != run.Inputs.Length)
            return TapeResult.Refused(TapeRefusal.InputsDoNotFit,
                $"the run took {outcome.Steps} steps of controls, the tape holds {run.Inputs.Length}", run.Claim);
        GhostPath? ghost = null;
        if (withGhost)
        {
            ghost = new GhostPath(w.Ghost.Recording.Count);
            ghost.CopyFrom(w.Ghost.Recording);
        }
        return new TapeResult { Outcome = outcome, Claim = run.Claim, Car = run.Car, Ghost = ghost };
    }

    public void Dispose()
    {
        world?.Dispose();
        world = null;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            loggerFactory.CreateLogger("Tapes").LogWarning("The verifier's folder {Folder} could not be removed: {Reason}", folder, e.Message);
        }
    }
}
