using Kestrova.Platform.Scene;
using Kestrova.Services;

namespace Kestrova.Progression;

/// <summary>Turns a finished run into points and keeps the wallet.</summary>
public sealed class PointsManager : Component
{
    public int points;
    public int totalpoints;
    public AdsManager AdsManager = null!;

    public void EndOfRun() { }

    public void UpdatePoints() => totalpoints += points;

    public void UpdateTotalPointsOutside(int added) => totalpoints += added;

    public void ChallengeCompleted(int reward) => totalpoints += reward;

    public void UpdateTotalPointsAtStart() { }
}
