using Kestrova.Platform.Scene;

namespace Kestrova.Flow;

/// <summary>The run clock and the best time.</summary>
public sealed class Timer : Component
{
    public float CurrentTime;
    public float BestTime;

    public void UpdateBest()
    {
        if (CurrentTime > BestTime) BestTime = (int)CurrentTime;
        CurrentTime = 0;
    }

    public void ResetTimer() => CurrentTime = 0;

    public void UpdateBestText() { }
}
