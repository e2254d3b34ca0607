namespace Kestrova.Platform.Headless;

/// <summary>
/// Runs a scene with no window and no sound device: every frame advances a fixed 1/30 s of game time,
/// as fast as the machine allows, so a seeded run repeats exactly.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Scene.Scene scene, int framesPerSecond = 30)
    {
        Scene = scene;
        FrameDelta = 1f / framesPerSecond;
    }

    public Scene.Scene Scene { get; }
    public float FrameDelta { get; }

    /// <summary>Runs frames until <paramref name="shouldStop"/> says so; <paramref name="afterFrame"/> runs after each.</summary>
    public void Run(Func<bool> shouldStop, Action? afterFrame = null)
    {
        while (!shouldStop())
        {
            Scene.RunFrame(FrameDelta);
            afterFrame?.Invoke();
        }
    }
}
