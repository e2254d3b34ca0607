using Kestrova.Autopilot;
using Kestrova.Flow;

namespace Kestrova.Bench;

/// <summary>
/// The bytes a whole headless session allocates frame by frame, with the game's own driver playing: runs,
/// losses, the lost screen, the garage and the menu. Frames that change the run state (a run starts or
/// ends, a button takes you elsewhere) are counted apart from the steady ones, which must allocate nothing.
/// </summary>
public static class SessionAlloc
{
    public sealed record Result(
        long SteadyFrames, long SteadyBytes, long SteadySteps, long RunFrames, long RunBytes, long LostFrames, long LostBytes,
        long MenuFrames, long MenuBytes, long TransitionFrames, long TransitionBytes, int Runs, List<string> Worst);

    public static Result Run(int seed, float seconds, bool verbose = false)
    {
        // As a player has it: signed in to the offline profile, with the house ads.
        var w = BenchWorld.Build(BenchWorld.Content(16, 8), seed, services: true);
        w.GameState.Owner.AddComponent(new AutoPilot { World = w });
        // The services' first-launch questions, answered as --autoplay does.
        w.GameState.Owner.AddComponent(new ServicesPilot { World = w });
        var scene = w.Scene;
        // Let the JIT and the first-use caches settle before counting.
        for (int i = 0; i < 300; i++) scene.RunFrame(1f / 30f);
        long steadyFrames = 0, steadyBytes = 0, steadySteps = 0, transitionFrames = 0, transitionBytes = 0;
        long[] frames = new long[3], bytes = new long[3];
        int runs = 0;
        var worst = new List<(long Bytes, string What)>();
        int total = (int)(seconds * 30);
        for (int f = 0; f < total; f++)
        {
            var before = w.GameState.currentstate;
            bool paused = w.Pause.ispaused;
            long steps0 = scene.Time.FixedStepCount;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            scene.RunFrame(1f / 30f);
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            var after = w.GameState.currentstate;
            if (before != after || paused != w.Pause.ispaused)
            {
                transitionFrames++;
                transitionBytes += a;
                if (after == State.Lost) runs++;
                continue;
            }
            steadyFrames++;
            steadyBytes += a;
            steadySteps += scene.Time.FixedStepCount - steps0;
            frames[(int)after]++;
            bytes[(int)after] += a;
            if (a > 0 && worst.Count < 400) worst.Add((a, $"frame {f} in {after}: {a} B"));
        }
        var top = worst.OrderByDescending(x => x.Bytes).Take(verbose ? 40 : 5).Select(x => x.What).ToList();
        return new Result(steadyFrames, steadyBytes, steadySteps, frames[1], bytes[1], frames[2], bytes[2], frames[0], bytes[0],
            transitionFrames, transitionBytes, runs, top);
    }
}
