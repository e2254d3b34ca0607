using System.Diagnostics;
using Kestrova.Driving;
using Kestrova.SceneSetup;

namespace Kestrova.Bench;

/// <summary>
/// The cost of one fixed step of a run with 40 pursuers out, against the bare Aether world with the same
/// bodies and rays, and the bytes each allocates per step.
/// </summary>
public static class StepBench
{
    public const int Patrol = 32, Special = 8;

    public sealed record Result(
        double GameMicros, double BareMicros, double GameP90, double BareP90, int Windows, int StepsPerWindow,
        double GameBytesPerStep, double PursuerBytesPerStep, double BareBytesPerStep, double MeanChasing, int Bodies);

    public static Result Run(int windows, int stepsPerWindow, int warmWindows = 8)
    {
        var content = BenchWorld.Content(Patrol, Special);
        var w = BenchWorld.Build(content, seed: 7);
        BenchWorld.StartGhostRun(w);
        var places = BenchWorld.StreetPoses(content.Map, 5f);
        var bodies = PursuerContent.Load(Path.Combine(content.ContentDir, "pursuers.json"));
        // The parked cars are bodies too, in both worlds.
        var parked = new List<(Pose, PursuerContent.Body)>();
        foreach (var car in w.Traffic.cars)
        {
            if (car == null) continue;
            int kind = car.Name.StartsWith("Civilian 1", StringComparison.Ordinal) ? 1 : 0;
            parked.Add((new Pose(car.Transform.Position, car.Transform.Rotation), bodies.Traffic.Civilians[kind]));
        }
        foreach (var car in w.RoadBlocks.cars)
            if (car != null) parked.Add((new Pose(car.Transform.Position, car.Transform.Rotation), bodies.Traffic.RoadBlock));
        var bare = new BareWorld(content.Map, bodies, places, Patrol, Special, parked);
        const float dt = 0.02f;

        var gameTimes = new List<double>();
        var bareTimes = new List<double>();
        long gameBytes = 0, bareBytes = 0, measuredSteps = 0;
        double chasing = 0;
        float t = 0f;
        var sw = new Stopwatch();
        for (int win = 0; win < warmWindows + windows; win++)
        {
            bool measure = win >= warmWindows;
            // Each window starts from a fresh crowd, so all 40 are out for every measured step.
            BenchWorld.Crowd(w, places, Patrol, Special);
            bare.Place(places);
            float t0 = t;

            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int s = 0; s < stepsPerWindow; s++)
            {
                BenchWorld.MoveGhost(w, t);
                w.Scene.RunFrame(dt);
                t += dt;
            }
            sw.Stop();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            if (measure)
            {
                gameTimes.Add(sw.Elapsed.TotalMilliseconds * 1000 / stepsPerWindow);
                gameBytes += a1 - a0;
                measuredSteps += stepsPerWindow;
                chasing += BenchWorld.ActivePursuers(w);
            }

            t = t0;
            a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int s = 0; s < stepsPerWindow; s++)
            {
                var (pos, vel) = BenchWorld.GhostAt(t);
                bare.MovePlayer(pos, vel);
                bare.Step(dt);
                t += dt;
            }
            sw.Stop();
            a1 = GC.GetAllocatedBytesForCurrentThread();
            if (measure)
            {
                bareTimes.Add(sw.Elapsed.TotalMilliseconds * 1000 / stepsPerWindow);
                bareBytes += a1 - a0;
            }
        }

        // The pursuers' own steps alone, on a fresh crowd.
        BenchWorld.Crowd(w, places, Patrol, Special);
        w.Scene.RunFrame(dt);
        var drivers = new List<Pursuer>();
        foreach (var o in w.Pooler.enemies)
            if (o.GetComponent<Pursuer>() is { } p) drivers.Add(p);
        const int pursuerSteps = 200;
        long p0 = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 0; s < pursuerSteps; s++)
            for (int i = 0; i < drivers.Count; i++)
                drivers[i].FixedStep();
        long p1 = GC.GetAllocatedBytesForCurrentThread();

        return new Result(Median(gameTimes), Median(bareTimes), Percentile(gameTimes, 0.9), Percentile(bareTimes, 0.9),
            windows, stepsPerWindow, (double)gameBytes / measuredSteps, (double)(p1 - p0) / pursuerSteps,
            (double)bareBytes / measuredSteps, chasing / windows, bare.BodyCount);
    }

    public static double Median(List<double> xs) => Percentile(xs, 0.5);

    public static double Percentile(List<double> xs, double q)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s[(int)Math.Min(s.Count - 1, Math.Floor(q * s.Count))];
    }
}
