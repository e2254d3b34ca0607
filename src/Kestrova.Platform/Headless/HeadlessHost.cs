using System.Diagnostics;
using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.Headless;

/// <summary>
/// Runs a scene with no window and no sound device: every frame advances a fixed 1/30 s of game time,
/// as fast as the machine allows, so a seeded run repeats exactly. The command line, the soak test and
/// the benchmarks all go through this one loop.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Scene scene, int framesPerSecond = 30)
    {
        Scene = scene;
        FrameDelta = 1f / framesPerSecond;
    }

    public Scene Scene { get; }
    public float FrameDelta { get; }

    /// <summary>
    /// Runs frames until <paramref name="shouldStop"/> says so. <paramref name="beforeFrame"/> runs before each,
    /// <paramref name="afterFrame"/> after each with the frame's CPU time in milliseconds.
    /// </summary>
    public void Run(Func<bool> shouldStop, Action? beforeFrame = null, Action<double>? afterFrame = null)
    {
        var sw = new Stopwatch();
        while (!shouldStop())
        {
            beforeFrame?.Invoke();
            sw.Restart();
            Scene.RunFrame(FrameDelta);
            sw.Stop();
            afterFrame?.Invoke(sw.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>Runs frames until the game clock reaches <paramref name="seconds"/>.</summary>
    public void RunFor(double seconds, Action? beforeFrame = null, Action<double>? afterFrame = null) =>
        Run(() => Scene.Time.TimeExact >= seconds, beforeFrame, afterFrame);
}
