using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.Services;

/// <summary>
/// Pumps the outside-service clients once per frame, in real time, so their completions reach the game
/// on the main thread even while the game is paused (time scale 0).
/// </summary>
public sealed class ServiceUpdater : Component, IFrame
{
    private readonly List<IServicePump> pumps = [];
    private float lastRealTime;

    public ServiceUpdater Add(IServicePump pump)
    {
        ArgumentNullException.ThrowIfNull(pump);
        if (!pumps.Contains(pump)) pumps.Add(pump);
        return this;
    }

    protected override void Created() => lastRealTime = Time.RealTime;

    public void Frame()
    {
        float now = Time.RealTime;
        float delta = now - lastRealTime;
        lastRealTime = now;
        for (int i = 0; i < pumps.Count; i++)
        {
            // One client's faulty completion must not starve the others.
            try
            {
                pumps[i].Update(delta);
            }
            catch (Exception e)
            {
                Scene.Report(pumps[i], e);
            }
        }
    }
}
