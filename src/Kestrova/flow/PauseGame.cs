using Kestrova.Platform.Scene;

namespace Kestrova.Flow;

/// <summary>Stops and resumes a run.</summary>
public sealed class PauseGame : Component
{
    public bool ispaused;

    public void PausePressed()
    {
        ispaused = !ispaused;
        Time.TimeScale = ispaused ? 0f : 1f;
    }
}
