using System.Diagnostics;
using System.Text;
using Kestrova.Setup;

namespace Kestrova.Bench;

/// <summary>
/// What the crash replay's tape and the ghost's path cost while a run is played: the fixed step and the frame
/// with both recording and with both switched off, on the same world with 40 pursuers out, and the bytes the
/// two recorders' own steps allocate.
/// </summary>
public static class ReplayBench
{
    public sealed record Result(double StepOn, double StepOff, double FrameOn, double FrameOff, double BytesOn, double BytesOff,
        double RecorderBytes, double ReplayFrameMicros, int Windows, int Slots, long Steps);

    public static Result Run(int windows = 160, int stepsPerWindow = 50, int warmWindows = 8)
    {
        var content = BenchWorld.Content(StepBench.Patrol, StepBench.Special);
        // Two copies of one seeded world, one recording and one not, driven through the same steps side by side.
        var on = BenchWorld.Build(content, seed: 7);
        var off = BenchWorld.Build(content, seed: 7);
        off.Replay.IsEnabled = false;
        off.Ghost.IsEnabled = false;
        BenchWorld.StartGhostRun(on);
        BenchWorld.StartGhostRun(off);
        var places = BenchWorld.StreetPoses(content.Map, 5f);
        var stepOn = new List<double>();
        var stepOff = new List<double>();
        var frameOn = new List<double>();
        var frameOff = new List<double>();
        long bytesOn = 0, bytesOff = 0, steps = 0;
        float t = 0f;
        for (int win = 0; win < warmWindows + windows; win++)
        {
            BenchWorld.Crowd(on, places, StepBench.Patrol, StepBench.Special);
            BenchWorld.Crowd(off, places, StepBench.Patrol, StepBench.Special);
            // Which world goes first swaps each window, so drift in the machine's speed falls on both alike.
            bool onFirst = win % 2 == 0;
            var (a, b) = onFirst ? (on, off) : (off, on);
            var (stepA, bytesA) = Steps(a, t, stepsPerWindow);
            var (stepB, bytesB) = Steps(b, t, stepsPerWindow);
            t += stepsPerWindow * 0.02f;
            double frameA = Frames(a, t, stepsPerWindow * 3 / 5);
            double frameB = Frames(b, t, stepsPerWindow * 3 / 5);
            t += stepsPerWindow * 3 / 5 / 30f;
            if (win < warmWindows) continue;
            stepOn.Add(onFirst ? stepA : stepB);
            stepOff.Add(onFirst ? stepB : stepA);
            frameOn.Add(onFirst ? frameA : frameB);
            frameOff.Add(onFirst ? frameB : frameA);
            bytesOn += onFirst ? bytesA : bytesB;
            bytesOff += onFirst ? bytesB : bytesA;
            steps += stepsPerWindow;
        }
        var w = on;
        var sw = new Stopwatch();

        // The recorders' own steps alone: nothing at all.
        const int own = 2000;
        long r0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < own; i++)
        {
            w.Replay.FixedStep();
            w.Ghost.FixedStep();
        }
        long r1 = GC.GetAllocatedBytesForCurrentThread();

        // One frame of a replay being shown: end the run, start the replay, time its frames.
        BenchWorld.Crowd(w, places, StepBench.Patrol, StepBench.Special);
        for (int i = 0; i < 420; i++) w.Scene.RunFrame(0.02f);
        w.GameState.HasLost();
        w.Scene.RunFrame(1f / 30f);
        w.Replay.Play();
        var replayFrames = new List<double>();
        for (int i = 0; i < 200 && w.Replay.IsPlaying; i++)
        {
            sw.Restart();
            w.Scene.RunFrame(1f / 30f);
            sw.Stop();
            replayFrames.Add(sw.Elapsed.TotalMilliseconds * 1000);
        }

        return new Result(StepBench.Median(stepOn), StepBench.Median(stepOff), StepBench.Median(frameOn), StepBench.Median(frameOff),
            (double)bytesOn / steps, (double)bytesOff / steps, (double)(r1 - r0) / own, StepBench.Median(replayFrames), windows,
            w.Replay.Tape.Slots, steps);
    }

    private static (double Micros, long Bytes) Steps(GameWorld w, float t, int count)
    {
        // The stopwatch is made before the count starts: its own bytes are the bench's, not the step's.
        var sw = new Stopwatch();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int s = 0; s < count; s++)
        {
            BenchWorld.MoveGhost(w, t);
            w.Scene.RunFrame(0.02f);
            t += 0.02f;
        }
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds * 1000 / count, GC.GetAllocatedBytesForCurrentThread() - a0);
    }

    // Frames as the window runs them: 1/30 s, one or two fixed steps each.
    private static double Frames(GameWorld w, float t, int count)
    {
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < count; f++)
        {
            BenchWorld.MoveGhost(w, t);
            w.Scene.RunFrame(1f / 30f);
            t += 1f / 30f;
        }
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1000 / count;
    }

    /// <summary>The replay section on its own, for `replay` runs.</summary>
    public static void Write(StringBuilder md, string path)
    {
        File.WriteAllText(path, md.ToString());
        Console.WriteLine("wrote " + path);
    }

    public static void Report(StringBuilder md)
    {
        var r = Run();
        var table = new StringBuilder();
        table.AppendLine("| measure | recording on | recording off | ratio |");
        table.AppendLine("|---|---|---|---|");
        table.AppendLine($"| one fixed step, median µs | {r.StepOn:0.0} | {r.StepOff:0.0} | {r.StepOn / r.StepOff:0.00} |");
        table.AppendLine($"| one frame of 1/30 s, median µs | {r.FrameOn:0.0} | {r.FrameOff:0.0} | {r.FrameOn / r.FrameOff:0.00} |");
        table.AppendLine($"| bytes allocated per fixed step, over {r.Steps} steps | {r.BytesOn:0.00} | {r.BytesOff:0.00} | |");
        table.AppendLine($"| bytes per step of the tape's and the ghost's own steps | {r.RecorderBytes:0.0} | | |");
        Console.WriteLine(table);
        Console.WriteLine($"a frame of the replay being shown: {r.ReplayFrameMicros:0.0} µs median; {r.Slots} objects on the tape");
        md.AppendLine("## Crash replay and ghost recording");
        md.AppendLine();
        md.Append(table);
        md.AppendLine();
        md.AppendLine("Two copies of the step benchmark's world (same seed, 40 pursuers out, the car on its lap) are driven through the same");
        md.AppendLine($"windows of 50 fixed steps and 30 frames of 1/30 s: one with both recorders on (the replay's tape of {r.Slots} cars");
        md.AppendLine($"and stars, the ghost's path), one with both components disabled; which goes first swaps every window.");
        md.AppendLine($"{r.Windows} measured windows after 8 warm-up ones; medians over the windows.");
        md.AppendLine("The recorders write into arrays made when the scene is built, so their own steps allocate nothing, and");
        md.AppendLine("neither does the whole step with or without them (the 0.2 B a step this table once showed was the bench's own");
        md.AppendLine("stopwatch, made inside the count once a window).");
        md.AppendLine($"Showing a replay (the world frozen, the stand-ins posed from the tape) costs {r.ReplayFrameMicros:0.0} µs a frame.");
        md.AppendLine();
    }
}
