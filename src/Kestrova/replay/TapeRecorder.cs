using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Storage;
using Kestrova.Progression;
using Microsoft.Extensions.Logging;

namespace Kestrova.Replay;

/// <summary>
/// Records every run as a <see cref="RunTape"/>: the run's start as the game state tells it, then each frame's game
/// time as the frame begins and each fixed step's controls where the car's controls are read. When the run is lost
/// the tape is made whole and kept as the last run's, and as the best run's when it outlasts that one; both go to
/// the data folder. The buffers are made once, so a run records without allocating. Also plays a tape's controls
/// back in place of the live ones (<see cref="PlayInputs"/>), which is how a tape is verified.
/// </summary>
public sealed class TapeRecorder : Component, IStepInputTape
{
    public New_GameState New_GameState = null!;
    public byte[] ContentHash = new byte[RunTape.HashBytes];
    public int TrafficSeed;
    /// <summary>Where the last and the best tapes are kept; null keeps them in memory only.</summary>
    public string? LastPath;
    public string? BestPath;
    public TapeLimits Limits = TapeLimits.Default;

    private enum Phase { Idle, Armed, Recording, Lost }

    private readonly byte[] build = RunTape.CurrentBuild();
    private float[] frames = [];
    private bool[] paused = [];
    private byte[] inputs = [];
    private Phase phase;
    private int frameCount;
    private int stepCount;
    private bool overflow;
    private string? dropped;
    private RunTape head = new();
    private RunStartKind startKind;
    private int car;
    private int seed;
    private byte[] heavyCrashes = [];
    private RunOutcome outcome;
    /// <summary>The game's file writer's lane for the tapes; absent: one of its own.</summary>
    public BackgroundFileWriter.Lane? Files;
    private BackgroundFileWriter.Lane Writer => Files ??= new BackgroundFileWriter().NewLane(ReportFailures);

    // A tape being played back: its controls replace the live ones, one per step.
    private byte[]? source;
    private int sourceAt;

    /// <summary>The last finished run's tape, or null.</summary>
    public byte[]? LastTape { get; private set; }
    /// <summary>The longest run's tape of this build, or null.</summary>
    public byte[]? BestTape { get; private set; }
    /// <summary>What the last finished run came to, as the game counted it.</summary>
    public RunOutcome LastOutcome => outcome;
    /// <summary>The last run could not be taped (too long, or paced in a way a tape cannot hold); why.</summary>
    public string? LastDropped => dropped;
    /// <summary>Steps of the run being recorded (or the last one).</summary>
    public int Steps => stepCount;
    /// <summary>Frames of the run being recorded (or the last one).</summary>
    public int Frames => frameCount;
    /// <summary>A step asked for more controls than the tape being played holds.</summary>
    public bool PlaybackRanOut { get; private set; }
    /// <summary>Steps taken from the tape being played.</summary>
    public int PlaybackUsed => sourceAt;
    public bool Recording => phase is Phase.Armed or Phase.Recording;

    /// <summary>Raised once a finished run's tape is made (tests, the online client).</summary>
    public event Action<byte[], RunOutcome>? Taped;

    private int bestSteps = -1;

    protected override void Created()
    {
        frames = new float[Limits.MaxFrames];
        paused = new bool[Limits.MaxFrames];
        inputs = new byte[Limits.MaxSteps];
        Scene.FrameBegan += OnFrameBegan;
    }

    /// <summary>Reads the kept best tape, if any, so only a longer run of this build replaces it.</summary>
    public void LoadBest()
    {
        if (BestPath == null) return;
        var file = FileReader.Read(BestPath, Limits.MaxBytes);
        if (file.Status == FileReadStatus.Missing) return;
        if (!file.Ok)
        {
            Scene.Log.LogWarning("The best run's tape {Path} could not be read: {Reason}", BestPath, file.Reason);
            return;
        }
        // A tape of another build or content (or a damaged one) is simply outrun by the next run.
        if (RunTapeFile.TryRead(file.Bytes, Limits, out var tape, out _) && tape!.Build.AsSpan().SequenceEqual(build) &&
            tape.Content.AsSpan().SequenceEqual(ContentHash))
        {
            BestTape = file.Bytes;
            bestSteps = tape.Claim.Steps;
        }
    }

    /// <summary>Plays the controls of <paramref name="tape"/> in place of the live ones from the next run on.</summary>
    public void PlayInputs(byte[] tape)
    {
        source = tape;
        sourceAt = 0;
        PlaybackRanOut = false;
    }

    public void StopPlayback() => source = null;

    public void OnRunStarted(RunStartKind kind)
    {
        phase = Phase.Armed;
        startKind = kind;
        car = New_GameState.New_CarSelector.currentselected;
        seed = New_GameState.runseed;
        var counts = New_GameState.ObjectPooler.CarriedCrashes();
        heavyCrashes = new byte[counts.Length];
        for (int i = 0; i < counts.Length; i++) heavyCrashes[i] = (byte)Math.Clamp(counts[i], 0, 255);
        frameCount = 0;
        stepCount = 0;
        overflow = false;
        dropped = null;
    }

    private void OnFrameBegan()
    {
        if (phase == Phase.Armed)
        {
            head = new RunTape
            {
                Build = build, Content = ContentHash, FixedStep = Time.FixedStep, Car = car, RunSeed = seed,
                TrafficSeed = TrafficSeed, Start = startKind, Clock = Time.FrameClock, FixedClock = Time.FixedClock,
                HeavyCrashes = heavyCrashes,
            };
            phase = Phase.Recording;
        }
        if (phase != Phase.Recording || overflow) return;
        float scale = Time.FrameScale;
        if (scale != 0f && scale != 1f)
        {
            Drop("the game ran at a time scale other than 0 or 1");
            return;
        }
        if (frameCount == frames.Length)
        {
            Drop($"more than {frames.Length} frames");
            return;
        }
        frames[frameCount] = Time.DeltaTime;
        paused[frameCount] = scale == 0f;
        frameCount++;
    }

    public StepInput Step(StepInput held)
    {
        if (source != null)
        {
            if (sourceAt < source.Length) held = new StepInput(source[sourceAt++]);
            else
            {
                // Steps after the loss in the tape's last frame read nothing: only a run still going runs out.
                if (phase == Phase.Recording) PlaybackRanOut = true;
                held = default;
            }
        }
        if (phase == Phase.Armed) Drop("a step ran before the run's first frame");
        if (phase != Phase.Recording || overflow) return held;
        if (stepCount == inputs.Length)
        {
            Drop($"more than {inputs.Length} steps");
            return held;
        }
        inputs[stepCount++] = held.Bits;
        return held;
    }

    private void Drop(string why)
    {
        if (overflow) return;
        overflow = true;
        dropped = why;
    }

    /// <summary>The run is lost: what the game counted before the tally clears it. The points come with the state change.</summary>
    public void OnLosing()
    {
        if (phase != Phase.Recording) return;
        phase = Phase.Lost;
        var gs = New_GameState;
        outcome = new RunOutcome(stepCount, gs.StarsManager.collected, gs.CloseDodge.realclosecounter, gs.CloseDodge.closecounter, 0,
            Reporting.RunRecorder.EndedBy(gs.New_CarSelector.selected.GetComponent<PlayerMovement>()?.crashedinto));
    }

    public void OnStateChanged(State from, State to)
    {
        if (to != State.Lost)
        {
            // Back to the menu mid-run (from the pause menu): an unfinished run leaves no tape.
            if (to == State.Menu) phase = Phase.Idle;
            return;
        }
        if (phase != Phase.Lost) return;
        phase = Phase.Idle;
        outcome = outcome with { Points = New_GameState.PointsManager.points };
        if (overflow)
        {
            Scene.Log.LogWarning("This run could not be taped: {Reason}", dropped);
            return;
        }
        var tape = new RunTape
        {
            Build = head.Build, Content = head.Content, FixedStep = head.FixedStep, Car = head.Car, RunSeed = head.RunSeed,
            TrafficSeed = head.TrafficSeed, Start = head.Start, Clock = head.Clock, FixedClock = head.FixedClock,
            HeavyCrashes = head.HeavyCrashes, Claim = outcome,
        };
        var bytes = RunTapeFile.Write(tape, frames, paused, frameCount, inputs, stepCount);
        LastTape = bytes;
        if (LastPath != null) Writer.Write(LastPath, bytes);
        if (outcome.Steps > bestSteps)
        {
            bestSteps = outcome.Steps;
            BestTape = bytes;
            if (BestPath != null) Writer.Write(BestPath, bytes);
        }
        Taped?.Invoke(bytes, outcome);
    }

    /// <summary>Tells of the tapes that could not be written (the writer calls it once they have failed).</summary>
    public void ReportFailures()
    {
        var failed = new List<(string Path, string Reason)>();
        Writer.TakeFailures(failed);
        foreach (var (path, reason) in failed)
            Scene.Log.LogWarning("The run's tape could not be written to {Path}: {Reason}", path, reason);
    }
}
