using Kestrova.Progression;

namespace Kestrova.Flow;

/// <summary>The record of the local save file.</summary>
public sealed class Data
{
    public int totalpoints;
    public int besttime;
    public bool[] bought = [];
    public int completed;

    public Data() { }

    public Data(PointsManager manager, Timer timer, New_CarSelector selector, ChallengesManager challenges)
    {
        totalpoints = manager.totalpoints;
        besttime = (int)timer.BestTime;
        bought = selector.Bought;
        completed = challenges.completed;
    }
}
