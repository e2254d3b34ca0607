using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrova.Bench;

// Headless figures for the chase: the cost and allocations of a fixed step with 40 pursuers out, and
// seeded runs with simple drivers; `tune` drives single pursuers in the open, `alloc` names what a run allocates.
// `dotnet run -c Release --project bench/Kestrova.Bench [-- step|chase|replay|tune|alloc]`.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
string mode = args.Length > 0 ? args[0] : "all";
var clock = Stopwatch.StartNew();
var md = new StringBuilder();
md.AppendLine("# Chase benchmark results");
md.AppendLine();
md.AppendLine("Reproduce with `dotnet run -c Release --project bench/Kestrova.Bench` (Release; under ten seconds). " +
    "Figures vary by a few per cent from run to run; the machine is the project's " + Environment.ProcessorCount + "-core box.");
md.AppendLine();

if (mode is "all" or "step")
{
    var r = StepBench.Run(windows: 200, stepsPerWindow: 50);
    var table = new StringBuilder();
    table.AppendLine("| measure | game | bare Aether | ratio |");
    table.AppendLine("|---|---|---|---|");
    table.AppendLine($"| one fixed step, median µs | {r.GameMicros:0.0} | {r.BareMicros:0.0} | {r.GameMicros / r.BareMicros:0.00} |");
    table.AppendLine($"| one fixed step, 90th percentile µs | {r.GameP90:0.0} | {r.BareP90:0.0} | {r.GameP90 / r.BareP90:0.00} |");
    table.AppendLine($"| bytes allocated per step | {r.GameBytesPerStep:0.0} | {r.BareBytesPerStep:0.0} | |");
    table.AppendLine($"| bytes per step of the 40 pursuers' own steps | {r.PursuerBytesPerStep:0.0} | | |");
    Console.WriteLine(table);
    Console.WriteLine($"{r.Windows} windows of {r.StepsPerWindow} steps; {r.MeanChasing:0.0} of 40 pursuers still chasing at a window's end; bare world {r.Bodies} bodies");
    md.AppendLine("## One fixed step with 40 pursuers out");
    md.AppendLine();
    md.Append(table);
    md.AppendLine();
    md.AppendLine("The game: the real world from `GameBuilder.Build` (city, garage, hub, stars, indicators) with the pursuer pools");
    md.AppendLine("resized to 32 ordinary + 8 heavy so that 40 can be out at once, a run started with the play button, the spawner");
    md.AppendLine("switched off, and the player's car made a ghost that cannot lose: its body kinematic, its driver component");
    md.AppendLine("disabled (so no contact ends the run), moved each step along a lap of the streets at 12 u/s. Every window of");
    md.AppendLine("50 steps starts with 40 fresh pursuers spread over the streets (outside the timing); a step is one");
    md.AppendLine("`Scene.RunFrame(0.02)`: every component's fixed step, the physics step, contact dispatch and the frame hooks.");
    md.AppendLine();
    md.AppendLine("The bare world: a plain `nkast.Aether.Physics2D` World with the same static boxes (walls, buildings), the");
    md.AppendLine("parked civilian and road-block cars as dynamic boxes where the game parked them, one kinematic box for the car");
    md.AppendLine("and 40 dynamic boxes with the pursuers' sizes, masses and drags at the same places, each casting the same six");
    md.AppendLine("rays per step through one cached delegate, pushing along its nose and turning.");
    md.AppendLine();
    md.AppendLine($"{r.Windows} measured windows (after 8 warm-up windows), game and bare windows alternating; the median and 90th");
    md.AppendLine($"percentile are over the windows' mean step. On average {r.MeanChasing:0.0} of the 40 were still chasing (not wrecked)");
    md.AppendLine("at a window's end. The pursuers' own fixed steps allocate nothing, and the engine reuses its routine objects");
    md.AppendLine("(a heavy car's crash starts a slow-down routine); what is left comes from Aether itself, which allocates whenever");
    md.AppendLine("a sensor (a star) overlaps another body's bounding box: its overlap test makes a new distance proxy each step.");
    md.AppendLine("The ghost car is solid so that this does not swamp the figures.");
    md.AppendLine();
}

if (mode is "all" or "chase")
{
    int seeds = mode == "chase" ? 10 : 6, runs = mode == "chase" ? 4 : 3;
    var all = new List<(bool Traffic, ChaseRuns.Run Run)>();
    foreach (bool traffic in new[] { true, false })
    {
        var content = BenchWorld.Content(16, 8, traffic);
        foreach (var driver in new[] { ChaseRuns.Driver.Straight, ChaseRuns.Driver.SteerAway, ChaseRuns.Driver.AutoPilot })
            for (int seed = 1; seed <= seeds; seed++)
                foreach (var run in ChaseRuns.Play(content, seed, driver, runs)) all.Add((traffic, run));
    }
    var table = new StringBuilder();
    table.AppendLine("| parked cars | driver | runs | median run s | longest s | spawned per run | wrecked per run | ended on the police | ended on the map |");
    table.AppendLine("|---|---|---|---|---|---|---|---|---|");
    foreach (var g in all.GroupBy(x => (x.Traffic, x.Run.Driver)))
    {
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

if (mode is "all" or "replay") ReplayBench.Report(md);
if (mode == "replay") ReplayBench.Write(md, Path.Combine(FindRepo(), "bench", "results-replay.md"));

if (mode == "tune") Tuning.Report();
if (mode == "alloc") AllocSampler.Report();

Console.WriteLine($"done in {clock.Elapsed.TotalSeconds:0.0} s");
if (mode == "all")
{
    var path = Path.Combine(FindRepo(), "bench", "results.md");
    File.WriteAllText(path, md.ToString());
    Console.WriteLine("wrote " + path);
}

static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Kestrova.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
