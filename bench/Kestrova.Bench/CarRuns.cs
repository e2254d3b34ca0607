/*
 * Makes one job per car, driving style and seed, plays each in a world of its own on a worker
 * thread, and groups the finished runs into a table row per car and style. The loaded content is
 * shared by the jobs, while the world, recorder and host belong to a single job.
 */
using System.Collections.Concurrent;
using Kestrova.Autopilot;
using Kestrova.Content;
using Kestrova.Platform.Headless;
using Kestrova.Reporting;

namespace Kestrova.Bench;

/// <summary>
/// Every garage car driven by the autopilots on the same seeds, so the cars can be set beside one another:
/// the median run, the share of runs past a minute, and what ended them. Seeds run in parallel.
/// </summary>
public static class CarRuns
{
    public static void Report(int seeds = 8, double seconds = 900)
    {
        var content = GameContent.Load(GameContent.DefaultContentDir);
        var jobs = new List<(int Car, AutoPilot.Style Style, int Seed)>();
        for (int car = 0; car < content.Cars.Count; car++)
            foreach (var style in new[] { AutoPilot.Style.Good, AutoPilot.Style.Human })
                for (int seed = 1; seed <= seeds; seed++) jobs.Add((car, style, seed));
        // Jobs finish in any order on several threads; the sorting below restores a fixed row
        // order.
        var results = new ConcurrentBag<(int Car, AutoPilot.Style Style, RunReport.RunRecord Run)>();
        Parallel.ForEach(jobs, job =>
        {
            var w = BenchWorld.Build(content, job.Seed);
            if (w.Menu.BottomButtons.TutorialActive) w.Menu.BottomButtons.TutorialButtonPressed();
            if (w.Services.TimeManager.RewardActive) w.Services.TimeManager.ShowRewardWindow();
            var g = w.Garage;
            for (int i = 0; i < g.Bought.Length; i++) g.Bought[i] = true;
            // One step right per index, so car 0 takes none and car 3 takes three.
            for (int i = 0; i < job.Car; i++) g.ChangeCarRight();
            w.GameState.Owner.AddComponent(new AutoPilot { World = w, Driving = job.Style, Shops = false });
            var recorder = new RunRecorder(w, job.Seed);
            new HeadlessHost(w.Scene).RunFor(seconds, recorder.BeforeFrame, recorder.AfterFrame);
            foreach (var r in recorder.Finish(seconds).Runs) results.Add((job.Car, job.Style, r));
        });
        Console.WriteLine($"Each car, {seeds} seeds of {seconds / 60:0} minutes per driving style:");
        Console.WriteLine("| car | style | runs | median run s | runs past 60 s | ended by the police |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var group in results.GroupBy(r => (r.Car, r.Style)).OrderBy(g => g.Key.Car).ThenBy(g => g.Key.Style))
        {
            var times = group.Select(r => r.Run.Time).Order().ToList();
            // An even count averages the two middle times: 10, 20, 40 and 60 give 30. A group
            // holds at least one run, so the indexes and the divisions below are valid.
            float median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2f;
            int police = group.Count(r => r.Run.EndedBy is "pursuer" or "heavy");
            // The shares use integer division and round down: 2 of 3 runs shows as 66%.
            Console.WriteLine($"| {content.Cars[group.Key.Car].Name} | {AutoPilot.StyleName(group.Key.Style)} | {times.Count} | {median:0.0} | " +
                              $"{100 * times.Count(t => t > 60) / times.Count}% | {100 * police / times.Count}% |");
        }
    }
}
