/*
 * Runs the sections that the first argument selects, in a fixed order, each printing to the
 * console and most appending Markdown to the shared md builder. The step, session and window
 * sections also leave their results in top-level variables, which the before-and-after table and
 * the file writing at the end read, so those must stay last. A full run rewrites results.md, a
 * window run replaces one section of it, and a replay run hands its text to a file of its own; in
 * other modes the Markdown is dropped. The exit code comes from failures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrova.Bench;

// Headless figures for the chase: the cost and allocations of a fixed step with 40 pursuers out, and
// seeded runs with simple drivers; `tune` drives single pursuers in the open, `alloc` names what a run allocates.
// `dotnet run -c Release --project bench/Kestrova.Bench [-- step|chase|replay|tune|alloc|cars]`.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The first argument is read as the mode whatever it is, so flags such as -q and -v go after a
// mode name, as in `all -q`. A name that matches no section measures nothing and exits with 0.
string mode = args.Length > 0 ? args[0] : "all";
var clock = Stopwatch.StartNew();
var md = new StringBuilder();
// Raised only by the allocation check in the step section; any value above zero turns into exit
// code 1.
int failures = 0;
// These stay null when their section doesn't run, and the code at the end tests for that before
// using them.
StepBench.Row? stepMain = null, stepBefore = null;
WindowBench.Result? windowResult = null;
SessionAlloc.Result? sessionResult = null;
md.AppendLine("# Chase benchmark results");
md.AppendLine();
md.AppendLine("Reproduce with `dotnet run -c Release --project bench/Kestrova.Bench` (Release; about a minute). " +
    "Figures vary by a few per cent from run to run; the machine is the project's " + Environment.ProcessorCount + "-core box.");
md.AppendLine();

if (mode is "all" or "step")
{
    // The main measurement takes 200 windows of 50 steps, which is 10,000 steps, or 2,000 with -q.
    // The comparison and the other crowd sizes take half as many windows.
    int windows = args.Contains("-q") ? 40 : 200;
    var main = StepBench.Run(StepBench.Patrol, StepBench.Special, warmSteps: 5000, windows: windows, stepsPerWindow: 50);
    // The same harness with every ray cast through Aether's world query, as the game did before its own grid.
    var before = StepBench.Run(StepBench.Patrol, StepBench.Special, warmSteps: 2000, windows: windows / 2, stepsPerWindow: 50, throughAether: true);
    stepBefore = before;
    stepMain = main;
    var rows = new List<StepBench.Row>();
    // The empty crowd has to come first, because rows[0] is the baseline for the cost per pursuer.
    // The crowd that equals the main measurement reuses its result, so the tables agree and it
    // isn't measured twice.
    foreach (var (p, s) in new[] { (0, 0), (8, 2), (16, 4), (32, 8), (64, 16) })
        rows.Add(p == StepBench.Patrol && s == StepBench.Special ? main : StepBench.Run(p, s, warmSteps: 2000, windows: windows / 2, stepsPerWindow: 50));
    var table = new StringBuilder();
    table.AppendLine("| measure | game | bare Aether | ratio |");
    table.AppendLine("|---|---|---|---|");
    table.AppendLine($"| one fixed step, median µs | {main.GameMicros:0.0} | {main.BareMicros:0.0} | {main.Ratio:0.00} |");
    table.AppendLine($"| one fixed step, 90th percentile µs | {main.GameP90:0.0} | {main.BareP90:0.0} | {main.GameP90 / main.BareP90:0.00} |");
    table.AppendLine($"| the step's rays alone, mean µs | {main.RaysMicros:0.0} | {main.AetherRaysMicros:0.0} | {main.RayRatio:0.00} |");
    // The cast keeps the fraction: 3,500 bytes over 10,000 steps shows as 0.35 instead of 0.
    table.AppendLine($"| bytes allocated per step, over {main.StepsCounted} steps | {(double)main.GameBytes / main.StepsCounted:0.00} | | |");
    table.AppendLine($"| one fixed step, median µs, the game casting through Aether's query (before) | {before.GameMicros:0.0} | {before.BareMicros:0.0} | {before.Ratio:0.00} |");
    // This table uses means throughout, since the means of the parts can be added and subtracted,
    // while medians can't. That is why its total differs from the median in the first table.
    var split = new StringBuilder();
    split.AppendLine("| part of the game's step | mean µs |");
    split.AppendLine("|---|---|");
    split.AppendLine($"| game logic: the components' fixed steps and frame hooks, less their rays | {main.LogicMicros:0.0} |");
    split.AppendLine($"| rays: the game's own query ({main.RaysPerStep:0} rays, and binning the moving shapes once a step) | {main.RaysMicros:0.0} |");
    split.AppendLine($"| physics step: Aether's `World.Step` | {main.WorldStepMicros:0.0} |");
    split.AppendLine($"| pose copy from the bodies | {main.PoseMicros:0.0} |");
    split.AppendLine($"| contact dispatch | {main.DispatchMicros:0.0} |");
    // What is left of the mean step once the separately timed parts are taken off, so a part that
    // is newly timed must be subtracted here too or it is counted twice.
    double other = main.GameMeanMicros - main.LogicMicros - main.RaysMicros - main.WorldStepMicros - main.PoseMicros - main.DispatchMicros;
    split.AppendLine($"| the rest of the frame (loop, input, audio, particles) | {other:0.0} |");
    split.AppendLine($"| the whole step, mean | {main.GameMeanMicros:0.0} |");
    var scaling = new StringBuilder();
    scaling.AppendLine("| pursuers | chasing per step | wrecks replaced per step | rays per step | game µs | bare Aether µs | ratio | game rays µs | Aether rays µs | ray ratio | game µs per pursuer |");
    scaling.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
    // The step with no pursuers carries the fixed cost of the world, such as the city and the
    // player's car.
    double baseGame = rows[0].GameMicros;
    // The last column spreads the cost above the baseline over the crowd: 300 µs against 100 µs
    // with 40 pursuers gives 5.00. It is left blank for the empty crowd, which would divide by
    // zero.
    foreach (var r in rows)
        scaling.AppendLine($"| {r.Pursuers} | {r.Chasing:0.0} | {r.RefillsPerStep:0.00} | {r.RaysPerStep:0} | {r.GameMicros:0.0} | {r.BareMicros:0.0} | {r.Ratio:0.00} | " +
            $"{r.RaysMicros:0.0} | {r.AetherRaysMicros:0.0} | {r.RayRatio:0.00} | {(r.Pursuers == 0 ? "" : ((r.GameMicros - baseGame) / r.Pursuers).ToString("0.00"))} |");
    Console.WriteLine(table);
    Console.WriteLine(split);
    Console.WriteLine(scaling);
    // The check wants exactly zero bytes, and looks only at the main measurement, not at the
    // Aether comparison or the other crowd sizes.
    bool zero = main.GameBytes == 0;
    Console.WriteLine(zero ? $"check: 0 B over {main.StepsCounted} steps" : $"CHECK FAILED: {main.GameBytes} B over {main.StepsCounted} steps");
    if (!zero) failures++;
    md.AppendLine("## One fixed step with 40 pursuers chasing");
    md.AppendLine();
    md.Append(table);
    md.AppendLine();
    // The crowd sizes, the ghost's speed, the window length and the warm-up count are plain text
    // in these paragraphs. A change to the StepBench.Run arguments or to BenchWorld.GhostSpeed has
    // to be repeated here.
    md.AppendLine("The game: the real world from `GameBuilder.Build` (city, garage, hub, stars, indicators, parked cars) with the");
    md.AppendLine("pursuer pools resized to 32 ordinary + 8 heavy, a run started with the play button, the spawner switched off,");
    md.AppendLine("and the player's car a ghost that cannot lose (a solid kinematic body lapping the streets at 12 u/s with its");
    md.AppendLine("driver off). Before every step, outside the timing, any pursuer that has wrecked or gone back to its pool is");
    md.AppendLine("put down again on a street at least 15 units from the car, so all 40 are out and chasing at the start of");
    md.AppendLine("every measured step. A step is one `Scene.RunFrame(0.02)`: the components' fixed steps, the physics step,");
    md.AppendLine("the contact dispatch and the frame hooks.");
    md.AppendLine();
    md.AppendLine("Bare Aether: the same world's own `World.Step` (timed inside the game's step) plus exactly the rays the game");
    md.AppendLine("cast in that step, cast again on the same world, before its physics step, through Aether's `World.RayCast`");
    md.AppendLine("with one cached delegate. The game's own query casts the same rays again in the same place (the “rays");
    md.AppendLine("alone” row and the split); the two replays alternate in order and their time is taken out of the game's.");
    md.AppendLine($"{main.StepsCounted} measured steps in windows of 50 after {5000} warm-up steps; medians and 90th percentiles are over the");
    md.AppendLine("windows' mean step.");
    md.AppendLine();
    md.Append(split);
    md.AppendLine();
    md.AppendLine("### By crowd size");
    md.AppendLine();
    md.AppendLine("The same measurement with 0, 10, 20, 40 and 80 pursuers (four in five ordinary, one in five heavy); the last");
    md.AppendLine("column is the game's step over the empty run's, per pursuer.");
    md.AppendLine();
    md.Append(scaling);
    md.AppendLine();
}

if (mode is "all" or "session")
{
    // The prose below repeats these arguments as seed 7 and ten minutes.
    var r = SessionAlloc.Run(7, 600);
    sessionResult = r;
    var table = new StringBuilder();
    table.AppendLine("| frames | count | bytes | bytes per frame |");
    table.AppendLine("|---|---|---|---|");
    // Math.Max keeps the divisor at 1 or more, so a kind of frame that never came up prints 0.00
    // for its 0 bytes and not NaN.
    table.AppendLine($"| in a run | {r.RunFrames} | {r.RunBytes} | {(double)r.RunBytes / Math.Max(1, r.RunFrames):0.00} |");
    table.AppendLine($"| on the lost screen | {r.LostFrames} | {r.LostBytes} | {(double)r.LostBytes / Math.Max(1, r.LostFrames):0.00} |");
    table.AppendLine($"| in the menu and the garage | {r.MenuFrames} | {r.MenuBytes} | {(double)r.MenuBytes / Math.Max(1, r.MenuFrames):0.00} |");
    table.AppendLine($"| that change the state (a run starts or ends, pause) | {r.TransitionFrames} | {r.TransitionBytes} | {(double)r.TransitionBytes / Math.Max(1, r.TransitionFrames):0} |");
    Console.WriteLine(table);
    foreach (var l in r.Worst) Console.WriteLine("  " + l);
    md.AppendLine("## Bytes allocated frame by frame in a played session");
    md.AppendLine();
    md.AppendLine($"Ten minutes of game time at 30 frames a second, seed 7, the game's own `--autoplay` driver: {r.Runs} runs");
    md.AppendLine($"lost, with the lost screen, restarts and garage visits between them ({r.SteadySteps} fixed steps in steady frames).");
    md.AppendLine();
    md.Append(table);
    md.AppendLine();
    // Only the list from r.Worst is measured on this run; the sizes quoted after it are fixed
    // text.
    md.AppendLine("The frames that allocate are one-off events, not the chase: " + string.Join("; ", r.Worst) + ". Traced to");
    md.AppendLine("their components, they are a challenge met in the middle of a run (its texts, its reward, and the achievement's");
    md.AppendLine("first report to the offline profile handed to the file writer: about 1.8 KB once), the frame after a loss where");
    md.AppendLine("the run history's line and the run's scores are handed over (about 1.5 KB), the garage's and the house ad's");
    md.AppendLine("texts when they change, and the first use of a type (its static tables). The offline profile's files (achievements,");
    md.AppendLine("leaderboards, saved games) and the history's lines are encoded and written on the writer's thread, so no frame");
    md.AppendLine("waits on the disk for them; before they were written on the frame: 7–60 KB for a challenge met, about 6.5 KB for");
    md.AppendLine("the history line and 7 KB for the scores. Frames in which nothing of the kind happens allocate nothing; the");
    md.AppendLine("chase alone is measured above: 0 B over 10 000 steps.");
    md.AppendLine();
}

// Both `window` and `startup` run this whole section; neither picks a part of it.
if (mode is "all" or "window" or "startup")
{
    // Five rounds, or two with -q. A median of two is less steady, but a round has to start
    // several programs and play for a while.
    var r = WindowBench.Run(FindRepo(), args.Contains("-q") ? 2 : 5);
    windowResult = r;
    md.AppendLine("## In the window: start-up and frame cost against an empty window");
    md.AppendLine();
    // Skipped holds the reason when nothing could be measured. Rounds is read only in the other
    // branch, and a window-only run then leaves results.md as it was.
    if (r.Skipped != null)
    {
        Console.WriteLine("window figures not measured: " + r.Skipped);
        md.AppendLine("Not measured on this run: " + r.Skipped + ".");
    }
    else
    {
        // Copies the sequence to a list first, so the query behind it runs once and not three
        // times. Min and Max throw on an empty list, so at least one round is needed.
        static string Spread(IEnumerable<double> xs, string format)
        {
            var l = xs.ToList();
            return $"{l.Min().ToString(format)} / {StepBench.Median(l).ToString(format)} / {l.Max().ToString(format)}";
        }
        var rs = r.Rounds;
        // The divisors of the ratio column. Each ratio is the game's median over the empty
        // window's median, not the median of the ratios per round: 450 ms over 300 ms gives 1.50.
        double emptyStart = StepBench.Median(rs.Select(x => x.EmptyStart).ToList()), emptyCpu = StepBench.Median(rs.Select(x => x.EmptyCpu).ToList());
        var table = new StringBuilder();
        // The goals are only printed. No ratio is compared with its goal, and missing one doesn't
        // change the exit code.
        table.AppendLine("| measure | empty window, min / median / max | game, min / median / max | game ÷ empty, medians | goal |");
        table.AppendLine("|---|---|---|---|---|");
        table.AppendLine($"| start-up to the first frame drawn, warm (pictures kept), ms | {Spread(rs.Select(x => x.EmptyStart), "0")} | " +
            $"{Spread(rs.Select(x => x.Warm), "0")} | {StepBench.Median(rs.Select(x => x.Warm).ToList()) / emptyStart:0.00} | ≤ 1.5 |");
        table.AppendLine($"| start-up to the first frame drawn, cold (empty data folder), ms | {Spread(rs.Select(x => x.EmptyStart), "0")} | " +
            $"{Spread(rs.Select(x => x.Cold), "0")} | {StepBench.Median(rs.Select(x => x.Cold).ToList()) / emptyStart:0.00} | ≤ 3 |");
        table.AppendLine($"| processor time per frame (every thread), ms; the game's in play | {Spread(rs.Select(x => x.EmptyCpu), "0.0")} | " +
            $"{Spread(rs.Select(x => x.GameCpu), "0.0")} | {StepBench.Median(rs.Select(x => x.GameCpu).ToList()) / emptyCpu:0.00} | ≤ 1.3 |");
        var frames = new StringBuilder();
        frames.AppendLine("| frame in the window, after the first second, ms | min / median / max over the rounds |");
        frames.AppendLine("|---|---|");
        frames.AppendLine($"| the frame's own work, median | {Spread(rs.Select(x => x.P50), "0.0")} |");
        frames.AppendLine($"| the frame's own work, 99th percentile | {Spread(rs.Select(x => x.P99), "0.0")} |");
        frames.AppendLine($"| the frame's own work, longest | {Spread(rs.Select(x => x.Max), "0.0")} |");
        frames.AppendLine($"| from one frame to the next, 99th percentile | {Spread(rs.Select(x => x.IntervalP99), "0.0")} |");
        frames.AppendLine($"| from one frame to the next, longest | {Spread(rs.Select(x => x.IntervalMax), "0.0")} |");
        // The game's own timeline of its start-up (its verbose log), each step's median over the rounds.
        var steps = new StringBuilder();
        steps.AppendLine("| step of the game's start-up, ms after the process started (medians) | warm | cold |");
        steps.AppendLine("|---|---|---|");
        // Rounds that never logged the step are left out of its median. When none did, the cell
        // stays blank, as for a step that happens in warm starts but not in cold ones.
        static string StepMedian(IEnumerable<Dictionary<string, double>> runs, string step)
        {
            var xs = runs.Where(r => r.ContainsKey(step)).Select(r => r[step]).ToList();
            return xs.Count == 0 ? "" : StepBench.Median(xs).ToString("0");
        }
        // Rows come from the steps seen in warm starts, ordered by their median warm time, so a
        // step logged only in cold starts gets no row. Each name comes from at least one round, so
        // the list given to Median is never empty.
        foreach (var step in rs.SelectMany(x => x.WarmSteps.Keys).Distinct()
                     .OrderBy(k => StepBench.Median(rs.Where(x => x.WarmSteps.ContainsKey(k)).Select(x => x.WarmSteps[k]).ToList())))
            steps.AppendLine($"| {step} | {StepMedian(rs.Select(x => x.WarmSteps), step)} | {StepMedian(rs.Select(x => x.ColdSteps), step)} |");
        Console.WriteLine(table);
        Console.WriteLine(steps);
        Console.WriteLine(frames);
        md.AppendLine($"{rs.Count} rounds; in each, one after another: the empty window's start, the game's warm start, its cold start,");
        md.AppendLine($"{WindowBench.PlaySeconds} s of the empty window's frames and {WindowBench.PlaySeconds} s of the game's own autoplay. Both programs are built as players get them");
        md.AppendLine($"(`dotnet publish -r linux-x64 --self-contained -p:PublishReadyToRun=true`, which their projects make one composite image of");
        md.AppendLine($"runtime and program; the game reported `{r.Build}`) and run on one Xvfb server (kept from resetting between its clients,");
        md.AppendLine("as a desktop's is) with Mesa's software renderer (llvmpipe), so drawing is processor work, counted with the rest. Start-up is");
        md.AppendLine("from the process start to the end of the first drawn frame, as each program reports it (the game's \"Menu drawn N ms");
        md.AppendLine("after start\", hidden window); processor time is the whole process's (`Environment.CpuUsage`) per frame, the game's over the");
        md.AppendLine("frames of its runs after the first second, the empty window's over its frames after the first. The empty window");
        md.AppendLine("(bench/Kestrova.EmptyWindow) opens the game's window (same size and flags, no multisampling) and only clears it.");
        // The load is read here, after the rounds have finished, so it includes what the
        // measurement itself put on the machine.
        md.AppendLine($"The machine is shared: its load average when this ran was {LoadAverage()} on {Environment.ProcessorCount} cores.");
        md.AppendLine();
        md.Append(table);
        md.AppendLine();
        md.AppendLine("Where the game's start-up goes (its own timeline; steps on other threads overlap the window's opening; the empty window");
        md.AppendLine($"draws its first frame at {emptyStart:0} ms):");
        md.AppendLine();
        md.Append(steps);
        md.AppendLine();
        md.Append(frames);
    }
    md.AppendLine();
}

if (mode is "all" or "chase")
{
    // On its own this mode plays 10 seeds of 4 runs, up to 40 runs in a table row; in a full run
    // it is 6 seeds of 3, up to 18.
    int seeds = mode == "chase" ? 10 : 6, runs = mode == "chase" ? 4 : 3;
    var all = new List<(bool Traffic, ChaseRuns.Run Run)>();
    foreach (bool traffic in new[] { true, false })
    {
        // Loaded once for each traffic setting and shared by all drivers and seeds; ChaseRuns.Play
        // builds a new world from it on each call.
        var content = BenchWorld.Content(16, 8, traffic);
        foreach (var driver in new[] { ChaseRuns.Driver.Straight, ChaseRuns.Driver.SteerAway, ChaseRuns.Driver.AutoPilot })
            for (int seed = 1; seed <= seeds; seed++)
                foreach (var run in ChaseRuns.Play(content, seed, driver, runs)) all.Add((traffic, run));
    }
    var table = new StringBuilder();
    table.AppendLine("| parked cars | driver | runs | median run s | longest s | spawned per run | wrecked per run | ended on the police | ended on the map |");
    table.AppendLine("|---|---|---|---|---|---|---|---|---|");
    // GroupBy keeps the order in which keys first appear, so the rows with parked cars come first
    // and the drivers follow the order of the loop above.
    foreach (var g in all.GroupBy(x => (x.Traffic, x.Run.Driver)))
    {
        // The autopilot's rows can hold fewer runs than asked for, because ChaseRuns stops it at a
        // total time limit. The two counts of endings needn't add up to the runs either: one that
        // reaches its time limit may have touched nothing.
        var xs = g.Select(x => x.Run).ToList();
        table.AppendLine($"| {(g.Key.Traffic ? "yes" : "no")} | {g.Key.Driver} | {xs.Count} | {ChaseRuns.Median(xs.Select(x => x.Seconds)):0.0} | {xs.Max(x => x.Seconds):0.0} | " +
            $"{xs.Average(x => x.Spawned):0.0} | {xs.Average(x => x.Wrecked):0.0} | {xs.Count(x => x.EndedBy == "Enemy")} | {xs.Count(x => x.EndedBy == "Map")} |");
    }
    Console.WriteLine(table);
    if (args.Contains("-v"))
        foreach (var (traffic, x) in all)
            Console.WriteLine($"  {(traffic ? "traffic" : "empty")} {x.Driver} seed {x.Seed}: {x.Seconds:0.0} s, spawned {x.Spawned}, wrecked {x.Wrecked}, ended on {x.EndedBy}");
    md.AppendLine("## Seeded runs with a simple driver");
    md.AppendLine();
    md.AppendLine($"Seeds 1 to {seeds}, {runs} runs each, the first car, real contacts. Straight holds no key; SteerAway turns toward");
    md.AppendLine("the clearest way that no pursuer blocks; AutoPilot is the game's own `--autoplay` driver. Every contact ends a run:");
    md.AppendLine("\"the map\" counts walls, buildings and the parked civilian and road-block cars. \"Parked cars: no\" is the same");
    md.AppendLine("content with `\"Cars\": 0` and `\"RoadBlocks\": false` in pursuers.json.");
    md.AppendLine();
    md.Append(table);
    md.AppendLine();
}

if (mode is "all" or "ghost")
{
    var content = BenchWorld.Content(16, 8);
    var lines = new List<string>();
    // The lines are collected first, so the console and the report show the same four
    // measurements.
    for (int seed = 1; seed <= 4; seed++) lines.Add(Tuning.MapLoop(content, seed, 150f));
    foreach (var l in lines) Console.WriteLine(l);
    md.AppendLine("## Pursuers against a car that cannot crash");
    md.AppendLine();
    md.AppendLine("The spawner on, the player's car a ghost lapping the streets at 12 u/s for 150 s, so the police are measured");
    md.AppendLine("apart from any driver: how long a pursuer lasts, how many reach the car (within 3 units) before they wreck,");
    md.AppendLine("and what they wreck on.");
    md.AppendLine();
    foreach (var l in lines) md.AppendLine("- " + l);
    md.AppendLine();
}

// Adds its part to md in both modes; in a full run that part ends up in results.md with the rest.
if (mode is "all" or "replay") ReplayBench.Report(md);
// Has to follow Report, which fills the builder that is handed over here.
if (mode == "replay") ReplayBench.Write(md, Path.Combine(FindRepo(), "bench", "results-replay.md"));

// tune, cars and alloc run only when asked for by name. They aren't part of `all` and add nothing
// to md.
if (mode == "tune") Tuning.Report();
if (mode == "cars") CarRuns.Report();
// Needs both step results, so it is kept to full runs. The "before" column is fixed text except
// for stepBefore.Ratio, which was measured on this run.
if (mode == "all" && stepMain != null && stepBefore != null)
{
    md.AppendLine("## Before and after");
    md.AppendLine();
    md.AppendLine("\"Before\" is the game as it was when these figures were first questioned: its own figures then, and the");
    md.AppendLine("step measured today in the same fair harness with every ray cast through Aether's world query as the game");
    md.AppendLine("then did. \"After\" is this run.");
    md.AppendLine();
    md.AppendLine("| measure | before | after |");
    md.AppendLine("|---|---|---|");
    md.AppendLine($"| one fixed step with 40 chasing pursuers, against bare Aether with the same rays | 1.09–1.12 (the old bench said 0.84–1.01, unfairly); {stepBefore.Ratio:0.00} measured today with Aether's query | {stepMain.Ratio:0.00} ({stepMain.GameMicros:0} µs against {stepMain.BareMicros:0} µs) |");
    // The share divides the mean ray time by the mean step, not by the median: 60 µs of a 240 µs
    // mean step is 25 %.
    md.AppendLine($"| the step's 240 rays | Aether's own query, 70–80 % of the step | {stepMain.RayRatio:0.00} of Aether's cost for the same rays, {100 * stepMain.RaysMicros / stepMain.GameMeanMicros:0} % of the step |");
    // The session figure is added only when there is one. Both branches end with the bar that
    // closes the table row.
    md.AppendLine($"| bytes allocated per fixed step in a run | 3.35 over a headless session; 88 B a step for every star overlapping a body | {(double)stepMain.GameBytes / stepMain.StepsCounted:0.00} over {stepMain.StepsCounted} steps of the chase" +
        (sessionResult != null ? $"; {(double)sessionResult.RunBytes / Math.Max(1, sessionResult.RunFrames):0.0} B a frame over a played session, all of it from one-off events |" : " |"));
    md.AppendLine("| the save after a lost run | on the frame: 13.7 KB, up to 13 ms | serialised on the frame, written whole on a thread of its own, flushed before exit |");
    md.AppendLine("| the offline profile's files and the run history after a challenge or a loss | written on the frame: 7–60 KB, 6.5 KB and 7 KB | handed to the same kind of writer (whole files, newest content wins, lines appended in order), flushed before exit |");
    // The row is left out when the window section was skipped or has no rounds, since there would
    // be nothing to take a median of.
    if (windowResult is { Skipped: null, Rounds.Count: > 0 } w)
        md.AppendLine($"| start-up to the menu drawn | 2.1 s, 1.0–1.3 s of it drawing the city | warm {StepBench.Median(w.Rounds.Select(x => x.Warm).ToList()):0} ms, " +
            $"cold {StepBench.Median(w.Rounds.Select(x => x.Cold).ToList()):0} ms (medians; the empty window {StepBench.Median(w.Rounds.Select(x => x.EmptyStart).ToList()):0} ms) |");
    md.AppendLine();
}
if (mode == "alloc") AllocSampler.Report();


Console.WriteLine($"done in {clock.Elapsed.TotalSeconds:0.0} s");
if (mode == "all")
{
    var path = Path.Combine(FindRepo(), "bench", "results.md");
    // The release builds' section is measured by hand (scripts/release.sh, a ten-minute session): keep it.
    if (File.Exists(path) && Section(File.ReadAllText(path), "## Release builds") is { } release) md.AppendLine().Append(release);
    // Overwrites the whole file, so the section to keep must already have been read from the old
    // copy. Other text added by hand to results.md is lost in a full run.
    File.WriteAllText(path, md.ToString());
    Console.WriteLine("wrote " + path);
}
else if (mode is "window" or "startup" && windowResult is { Skipped: null })
{
    // The window's figures alone take minutes: their section of results.md is replaced in place.
    var path = Path.Combine(FindRepo(), "bench", "results.md");
    // md also holds the title and the introduction here, so the section is cut out from its
    // heading on. The heading is there, because windowResult is set only when that section ran.
    var text = md.ToString();
    var section = text[text.IndexOf("## In the window", StringComparison.Ordinal)..];
    // results.md must already exist, or the read throws. The second heading is tried only when the
    // first isn't found.
    File.WriteAllText(path, ReplaceSection(File.ReadAllText(path), section, "## In the window", "## Start-up to the menu drawn"));
    Console.WriteLine("updated " + path);
}
return failures == 0 ? 0 : 1;

// Returns the text from the heading up to the next second-level heading, or to the end of the
// document, and null when the heading is missing. With "## A\nx\n## B" and "## A" it gives "##
// A\nx\n". Deeper headings don't end it, because "\n## " doesn't match "\n### ".
static string? Section(string doc, string heading)
{
    int at = doc.IndexOf(heading, StringComparison.Ordinal);
    if (at < 0) return null;
    int next = doc.IndexOf("\n## ", at + heading.Length, StringComparison.Ordinal);
    return next < 0 ? doc[at..] : doc[at..(next + 1)];
}

// Replaces the section under the first of the headings that the document contains, and leaves the
// rest alone. When none is found, the new section goes at the end after a blank line.
static string ReplaceSection(string doc, string section, params string[] headings)
{
    foreach (var heading in headings)
    {
        int at = doc.IndexOf(heading, StringComparison.Ordinal);
        if (at < 0) continue;
        // Points at the line break before the next heading, so that break stays with the text that
        // is kept.
        int next = doc.IndexOf("\n## ", at + heading.Length, StringComparison.Ordinal);
        if (next < 0) next = doc.Length;
        // Sub-sections written by hand (before-and-after comparisons) follow the measured part: they stay.
        for (int sub = doc.IndexOf("\n### ", at, StringComparison.Ordinal); sub >= 0 && sub < next;
             sub = doc.IndexOf("\n### ", sub + 1, StringComparison.Ordinal))
        {
            // A sub-heading that also occurs in the new section belongs to the measured part and
            // is replaced with it. The first one that doesn't moves the cut: if the old text has
            // "### A" and "### Notes" and the new one only "### A", everything from "### Notes" on
            // stays.
            int end = doc.IndexOf('\n', sub + 1);
            if (section.Contains(doc[(sub + 1)..(end < 0 ? doc.Length : end)], StringComparison.Ordinal)) continue;
            next = sub;
            break;
        }
        // The kept text begins with its own line break, so the added one leaves exactly one blank
        // line between the new section and what follows.
        return doc[..at] + section.TrimEnd() + "\n" + doc[next..];
    }
    return doc.TrimEnd() + "\n\n" + section;
}

// Takes the first field of the Linux load file, the average over one minute: "0.52 0.58 0.59 1/389
// 1234" gives "0.52". On a system without that file the read throws a kind of IOException, and the
// report says "unknown".
static string LoadAverage()
{
    try
    {
        return File.ReadAllText("/proc/loadavg").Split(' ')[0];
    }
    catch (IOException)
    {
        return "unknown";
    }
}

// Climbs from the folder of the running program to the first one that holds the solution file, so
// the results land in the repository wherever the command was started. If no folder on the way has
// it, the current directory is used.
static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Kestrova.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
