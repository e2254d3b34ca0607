using System.Diagnostics.Tracing;

namespace Kestrova.Bench;

/// <summary>
/// Finds what a run allocates: the runtime samples an allocation every ~100 KB and names its type, so a
/// long ghost run with 40 pursuers out shows where the bytes per step come from.
/// </summary>
public sealed class AllocSampler : EventListener
{
    private readonly Dictionary<string, long> byType = [];

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not ("GCAllocationTick_V3" or "GCAllocationTick_V4") || e.PayloadNames == null) return;
        var name = e.Payload![e.PayloadNames.IndexOf("TypeName")]?.ToString() ?? "?";
        lock (byType) byType[name] = byType.GetValueOrDefault(name) + 1;
    }

    public static void Report(int windows = 2000)
    {
        var content = BenchWorld.Content(StepBench.Patrol, StepBench.Special);
        var w = BenchWorld.Build(content, 7);
        BenchWorld.StartGhostRun(w);
        var places = BenchWorld.StreetPoses(content.Map, 5f);
        float t = 0f;
        void Window()
        {
            BenchWorld.Crowd(w, places, StepBench.Patrol, StepBench.Special);
            for (int s = 0; s < 50; s++)
            {
                BenchWorld.MoveGhost(w, t);
                t += 0.02f;
                w.Scene.RunFrame(0.02f);
            }
        }
        for (int i = 0; i < 20; i++) Window();
        using var sampler = new AllocSampler();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < windows; i++) Window();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{bytes} bytes in {windows * 50} steps ({(double)bytes / (windows * 50):0.0} per step); sampled types:");
        lock (sampler.byType)
            foreach (var kv in sampler.byType.OrderByDescending(k => k.Value)) Console.WriteLine($"  {kv.Value,5}  {kv.Key}");
    }
}
