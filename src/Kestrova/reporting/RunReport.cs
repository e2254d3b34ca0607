using System.Collections.Immutable;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Population;
using Kestrova.Presentation;
using Kestrova.Setup;
using Microsoft.Extensions.Logging;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Reporting;

/// <summary>What --report writes: every finished run, the wallet's course, caught exceptions, frame and allocation figures.</summary>
public sealed class RunReport
{
    public sealed class SpawnRecord
    {
        [JsonPropertyName("t")] public float T { get; set; }
        [JsonPropertyName("pool")] public string Pool { get; set; } = "";
        [JsonPropertyName("acc")] public float Acc { get; set; }
    }

    public sealed class RunRecord
    {
        [JsonPropertyName("time")] public float Time { get; set; }
        /// <summary>Seconds into the session at which the run ended (the balance figures' income over the session).</summary>
        [JsonPropertyName("at")] public double At { get; set; }
        [JsonPropertyName("car")] public int Car { get; set; }
        [JsonPropertyName("stars")] public int Stars { get; set; }
        [JsonPropertyName("dodges")] public int Dodges { get; set; }
        [JsonPropertyName("weightedDodges")] public int WeightedDodges { get; set; }
        [JsonPropertyName("points")] public int Points { get; set; }
        [JsonPropertyName("spawns")] public List<SpawnRecord> Spawns { get; set; } = [];
        [JsonPropertyName("wrecks")] public int Wrecks { get; set; }
        [JsonPropertyName("challengeRewards")] public int ChallengeRewards { get; set; }
        /// <summary>What the car hit: "pursuer", "heavy", "map", "parked" or "roadblock".</summary>
        [JsonPropertyName("endedBy")] public string EndedBy { get; set; } = "";
        /// <summary>Where the car was when the run ended, x and y.</summary>
        [JsonPropertyName("endedAt")] public float[] EndedAt { get; set; } = [];
        /// <summary>Seconds since what ended the run came into play: the pursuer's spawn, or the run's start for what stands on the map.</summary>
        [JsonPropertyName("killerAge")] public float? KillerAge { get; set; }
        /// <summary>Seconds that it had been on screen or shown by an indicator; none for the buildings and walls.</summary>
        [JsonPropertyName("killerSeen")] public float? KillerSeen { get; set; }
        /// <summary>Pursuers chasing (in play and not wrecked) 30, 60 and 120 s into the run; −1 for a run over before then.</summary>
        [JsonPropertyName("chasing")] public int[] Chasing { get; set; } = [-1, -1, -1];
    }

    /// <summary>
    /// Frame times in milliseconds. Mean and max cover every frame's own work (input, steps, drawing); the rest
    /// leave out the first second of the session, when the first textures and code paths are still warming.
    /// </summary>
    public sealed class FrameStats
    {
        [JsonPropertyName("mean")] public double Mean { get; set; }
        [JsonPropertyName("max")] public double Max { get; set; }
        [JsonPropertyName("p50")] public double P50 { get; set; }
        [JsonPropertyName("p99")] public double P99 { get; set; }
        [JsonPropertyName("maxAfterFirstSecond")] public double MaxAfterFirstSecond { get; set; }
        /// <summary>From the end of one frame to the end of the next, waiting included: what the player sees.</summary>
        [JsonPropertyName("interval")] public IntervalStats Interval { get; set; } = new();
        /// <summary>The whole process's processor time (every thread, the software renderer's too) per frame of a run.</summary>
        [JsonPropertyName("cpuPerFrameInPlay")] public double CpuPerFrameInPlay { get; set; }
    }

    public sealed class IntervalStats
    {
        [JsonPropertyName("p50")] public double P50 { get; set; }
        [JsonPropertyName("p99")] public double P99 { get; set; }
        [JsonPropertyName("max")] public double Max { get; set; }
    }

    [JsonPropertyName("seed")] public int Seed { get; set; }
    [JsonPropertyName("seconds")] public double Seconds { get; set; }
    /// <summary>The autopilot's driving style ("good" or "novice"), or null when a person played.</summary>
    [JsonPropertyName("autopilot")] public string? Autopilot { get; set; }
    [JsonPropertyName("runs")] public List<RunRecord> Runs { get; set; } = [];
    [JsonPropertyName("walletAtStart")] public int WalletAtStart { get; set; }
    [JsonPropertyName("wallet")] public int Wallet { get; set; }
    [JsonPropertyName("spent")] public int Spent { get; set; }
    [JsonPropertyName("challengeRewards")] public int ChallengeRewards { get; set; }
    /// <summary>Challenges completed in the session.</summary>
    [JsonPropertyName("challengesCompleted")] public int ChallengesCompleted { get; set; }
    [JsonPropertyName("dailyRewards")] public int DailyRewards { get; set; }
    [JsonPropertyName("adBonuses")] public int AdBonuses { get; set; }
    [JsonPropertyName("achievements")] public List<string> Achievements { get; set; } = [];
    [JsonPropertyName("carsBought")] public List<int> CarsBought { get; set; } = [];
    /// <summary>Seconds into the session at which each car of <see cref="CarsBought"/> was bought.</summary>
    [JsonPropertyName("carsBoughtAt")] public List<double> CarsBoughtAt { get; set; } = [];
    /// <summary>The first <see cref="RunRecorder.MaxExceptionsListed"/> caught exceptions; <see cref="ExceptionCount"/> counts them all.</summary>
    [JsonPropertyName("exceptions")] public List<string> Exceptions { get; set; } = [];
    [JsonPropertyName("exceptionCount")] public int ExceptionCount { get; set; }
    /// <summary>Every finished run, counted; <see cref="Runs"/> holds them only when they are not streamed to a file.</summary>
    [JsonPropertyName("runCount")] public int RunCount { get; set; }
    [JsonPropertyName("frameMs")] public FrameStats FrameMs { get; set; } = new();
    [JsonPropertyName("allocatedBytesPerFixedStep")] public double AllocatedBytesPerFixedStep { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this, ReportJson.Default.RunReport);
}

/// <summary>
/// Listens to the built world and fills a <see cref="RunReport"/> as the game plays. With a report file the
/// finished runs go to the file as the next run starts and only their count stays, so memory stays flat
/// however long the session.
/// </summary>
public sealed class RunRecorder
{
    public const int MaxExceptionsListed = 100;

    private readonly GameWorld world;
    private readonly ReportFile? file;
    private readonly bool keepRuns;
    private bool flushedThisFrame;
    private RunReport.RunRecord? current;
    private double runStart;
    private double frameMsSum;
    private long frames;
    private readonly FrameTimes settledWork = new();
    private readonly FrameTimes settledIntervals = new();
    private long firstFrameAt;
    private long lastFrameAt;
    private TimeSpan cpuMark;
    private TimeSpan cpuInPlay;
    private long framesInPlay;
    /// <summary>Frames in the session's first second are left out of the percentiles.</summary>
    public const double SettleSeconds = 1.0;
    /// <summary>A frame that shows this much later than the one before is a hitch the player sees; it is logged.</summary>
    public const double HitchMs = 50;
    private ILogger? hitchLog;
    private int gen0Mark, gen1Mark, gen2Mark;
    private long allocatedDuringRuns;
    private long stepsDuringRuns;
    private long allocMark;
    private long stepMark;

    /// <param name="keepRuns">Without a file, whether the finished runs stay in <see cref="RunReport.Runs"/> (tests read them).</param>
    public RunRecorder(GameWorld world, int seed, ReportFile? file = null, bool keepRuns = true)
    {
        this.world = world;
        this.file = file;
        this.keepRuns = keepRuns;
        file?.Begin(seed);
        Report.Seed = seed;
        Report.WalletAtStart = world.Points.totalpoints;
        var gs = world.GameState;
        gs.StateChanged += OnStateChanged;
        gs.Losing += OnLosing;
        world.Spawner.Spawned += OnSpawned;
        TrackKillers();
        world.Pooler.PursuerWrecked += _ =>
        {
            if (current != null) current.Wrecks++;
        };
        world.Garage.CarBought += (index, price) =>
        {
            Report.Spent += price;
            Report.CarsBought.Add(index);
            Report.CarsBoughtAt.Add(Math.Round(world.Scene.Time.TimeExact, 1));
        };
        world.Challenges.ChallengeCompleted += c =>
        {
            Report.ChallengeRewards += c.reward;
            Report.ChallengesCompleted++;
            if (current != null) current.ChallengeRewards += c.reward;
            else if (Report.Runs.Count > 0) Report.Runs[^1].ChallengeRewards += c.reward;
        };
        world.Services.TimeManager.RewardClaimed += amount => Report.DailyRewards += amount;
        world.Ads.Rewarded += amount => Report.AdBonuses += amount;
        world.GameServices.AchievementReached += id => Report.Achievements.Add(id);
        world.Scene.ExceptionCaught += e =>
        {
            if (Report.ExceptionCount++ < MaxExceptionsListed) Report.Exceptions.Add($"{e.Component}: {e.Type}: {e.Message}");
        };
    }

    public RunReport Report { get; } = new();

    // Spawns are noted as plain values in room set aside up front, and become records when the report is
    // finished, so keeping the report allocates nothing while a run is played.
    private readonly List<(int Run, float T, string Pool, float Acc)> spawnLog = new(8192);

    public static readonly ImmutableArray<float> ChasingAt = [30f, 60f, 120f];

    // Everything that can end a run by touching the car, with when it came into play and how long it has
    // been seen since; filled once, so following them allocates nothing.
    private readonly Dictionary<SceneGraph.SceneObject, int> tracked = [];
    private readonly List<SceneGraph.SceneObject> trackedObjects = [];
    private double[] cameAt = [];
    private float[] seenFor = [];

    private void TrackKillers()
    {
        void Add(SceneGraph.SceneObject? o)
        {
            if (o == null || !tracked.TryAdd(o, trackedObjects.Count)) return;
            trackedObjects.Add(o);
        }
        foreach (var pool in new[] { ObjectPooler.Patrol, ObjectPooler.Special })
            if (world.Pooler.poolDictionary.TryGetValue(pool, out var queue))
                foreach (var o in queue) Add(o);
        foreach (var o in world.Traffic.cars) Add(o);
        foreach (var o in world.RoadBlocks.cars) Add(o);
        cameAt = new double[trackedObjects.Count];
        seenFor = new float[trackedObjects.Count];
    }

    private void FollowKillers()
    {
        float dt = world.Scene.Time.DeltaTime;
        for (int i = 0; i < trackedObjects.Count; i++)
        {
            var o = trackedObjects[i];
            if (o.ActiveInHierarchy && ScreenSight.Seen(world.Camera, world.Indicators, o)) seenFor[i] += dt;
        }
        double t = world.Scene.Time.TimeExact - runStart;
        for (int k = 0; k < ChasingAt.Length; k++)
            if (current!.Chasing[k] < 0 && t >= ChasingAt[k]) current.Chasing[k] = ChasingNow();
    }

    private int ChasingNow()
    {
        int n = 0;
        foreach (var o in trackedObjects)
            if (o.ActiveInHierarchy && o.Tag == Tags.Enemy && o.GetComponent<Pursuer>() is { hascrashed: false }) n++;
        return n;
    }

    private void OnSpawned(string pool, float acc)
    {
        if (current == null) return;
        if (world.Spawner.LastSpawned is { } o && tracked.TryGetValue(o, out int i))
        {
            cameAt[i] = world.Scene.Time.TimeExact;
            seenFor[i] = 0f;
        }
        spawnLog.Add((Report.Runs.Count, (float)Math.Round(world.Scene.Time.TimeExact - runStart, 3), pool, acc));
    }

    // A run left for the menu never reaches the report: its spawns go too.
    private void DropUnfinishedSpawns()
    {
        int run = Report.Runs.Count;
        int n = spawnLog.Count;
        while (n > 0 && spawnLog[n - 1].Run == run) n--;
        spawnLog.RemoveRange(n, spawnLog.Count - n);
    }

    private void OnStateChanged(State from, State to)
    {
        if (to == State.Playing)
        {
            FlushRuns();
            current = new RunReport.RunRecord { Car = world.Garage.currentselected };
            runStart = world.Scene.Time.TimeExact;
            Array.Fill(cameAt, runStart);
            Array.Fill(seenFor, 0f);
        }
        else if (to == State.Lost && current != null)
        {
            current.Points = world.Points.points;
            Report.RunCount++;
            // Kept until the next run starts: a challenge paid on the lost screen still counts to it.
            Report.Runs.Add(current);
            current = null;
        }
        else if (to == State.Menu)
        {
            current = null;
        }
    }

    private void OnLosing()
    {
        if (current == null) return;
        current.Time = (float)Math.Round(world.Timer.CurrentTime, 3);
        current.At = Math.Round(world.Scene.Time.TimeExact, 1);
        current.Stars = world.Stars.collected;
        current.Dodges = world.CloseDodge.realclosecounter;
        current.WeightedDodges = world.CloseDodge.closecounter;
        var killer = world.PlayerCar.GetComponent<PlayerMovement>()?.crashedinto;
        current.EndedBy = EndedBy(killer);
        if (killer != null && tracked.TryGetValue(killer, out int i))
        {
            current.KillerAge = (float)Math.Round(world.Scene.Time.TimeExact - cameAt[i], 2);
            current.KillerSeen = (float)Math.Round(seenFor[i], 2);
        }
        else if (killer != null) current.KillerAge = current.Time;
        var at = world.PlayerCar.Transform.Position;
        current.EndedAt = [MathF.Round(at.X, 1), MathF.Round(at.Y, 1)];
    }

    /// <summary>Names what ended a run from the object the car hit.</summary>
    public static string EndedBy(SceneGraph.SceneObject? other) => CrashCauses.ReportName(CrashCauses.Of(other));

    /// <summary>Call before each frame: starts the allocation window when a run is on.</summary>
    public void BeforeFrame()
    {
        allocMark = GC.GetAllocatedBytesForCurrentThread();
        stepMark = world.Scene.Time.FixedStepCount;
    }

    /// <summary>Call after each frame with its CPU time.</summary>
    public void AfterFrame(double frameMs)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        var cpu = Environment.CpuUsage.TotalTime;
        if (frames == 0) firstFrameAt = now;
        else if (System.Diagnostics.Stopwatch.GetElapsedTime(firstFrameAt, now).TotalSeconds >= SettleSeconds)
        {
            settledWork.Add(frameMs);
            double interval = System.Diagnostics.Stopwatch.GetElapsedTime(lastFrameAt, now).TotalMilliseconds;
            settledIntervals.Add(interval);
            if (interval > HitchMs) LogHitch(interval, frameMs);
            if (world.GameState.currentstate == State.Playing)
            {
                cpuInPlay += cpu - cpuMark;
                framesInPlay++;
            }
        }
        lastFrameAt = now;
        cpuMark = cpu;
        gen0Mark = GC.CollectionCount(0);
        gen1Mark = GC.CollectionCount(1);
        gen2Mark = GC.CollectionCount(2);
        frames++;
        frameMsSum += frameMs;
        if (frameMs > Report.FrameMs.Max) Report.FrameMs.Max = Math.Round(frameMs, 3);
        // The frame that hands the last runs to the file is the report's work, not the game's.
        bool flushed = flushedThisFrame;
        flushedThisFrame = false;
        if (world.GameState.currentstate == State.Playing && current != null && !flushed)
        {
            allocatedDuringRuns += GC.GetAllocatedBytesForCurrentThread() - allocMark;
            stepsDuringRuns += world.Scene.Time.FixedStepCount - stepMark;
        }
        // After the allocation count: following the cars is the report's work, not the game's.
        if (world.GameState.currentstate == State.Playing && current != null) FollowKillers();
    }

    /// <summary>What a long frame had in it, for finding the cause (with --verbose).</summary>
    private void LogHitch(double interval, double work)
    {
        hitchLog ??= world.Scene.LoggerFactory.CreateLogger("Frames");
        hitchLog.LogInformation(
            "Frame {Frame} came {Interval:0} ms after the one before (its own work {Work:0.0} ms) in {State}; collections since: {Gen0} {Gen1} {Gen2}",
            world.Scene.Time.FrameCount, interval, work, world.GameState.currentstate, GC.CollectionCount(0) - gen0Mark,
            GC.CollectionCount(1) - gen1Mark, GC.CollectionCount(2) - gen2Mark);
    }

    /// <summary>
    /// Turns the noted spawns of the finished runs into records, then hands those runs to the file, when there
    /// is one, or lets them go when they are not wanted.
    /// </summary>
    private void FlushRuns()
    {
        DropUnfinishedSpawns();
        foreach (var (index, t, pool, acc) in spawnLog)
            Report.Runs[index].Spawns.Add(new RunReport.SpawnRecord { T = t, Pool = pool, Acc = acc });
        spawnLog.Clear();
        flushedThisFrame = true;
        if (file == null && keepRuns) return;
        if (file != null)
            foreach (var run in Report.Runs) file.Append(run);
        Report.Runs.Clear();
    }

    public RunReport Finish(double seconds)
    {
        FlushRuns();
        Report.Seconds = Math.Round(seconds, 2);
        Report.Wallet = world.Points.totalpoints;
        Report.FrameMs.Mean = frames == 0 ? 0 : Math.Round(frameMsSum / frames, 4);
        Report.FrameMs.P50 = Math.Round(settledWork.Percentile(0.5), 2);
        Report.FrameMs.P99 = Math.Round(settledWork.Percentile(0.99), 2);
        Report.FrameMs.MaxAfterFirstSecond = Math.Round(settledWork.Max, 3);
        Report.FrameMs.Interval.P50 = Math.Round(settledIntervals.Percentile(0.5), 2);
        Report.FrameMs.Interval.P99 = Math.Round(settledIntervals.Percentile(0.99), 2);
        Report.FrameMs.Interval.Max = Math.Round(settledIntervals.Max, 3);
        Report.FrameMs.CpuPerFrameInPlay = framesInPlay == 0 ? 0 : Math.Round(cpuInPlay.TotalMilliseconds / framesInPlay, 3);
        Report.AllocatedBytesPerFixedStep = stepsDuringRuns == 0 ? 0 : Math.Round((double)allocatedDuringRuns / stepsDuringRuns, 2);
        return Report;
    }

    internal SceneGraph.Scene Scene => world.Scene;
}
