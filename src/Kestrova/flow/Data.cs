using Kestrova.Progression;

namespace Kestrova.Flow;

/// <summary>The record of the local save file: the wallet, the best time, the owned cars and the challenges done.</summary>
public sealed class Data
{
    public int totalpoints;
    public int besttime;
    public bool[] bought = [];
    public int completed;

    /// <summary>An empty record, for the reader to fill.</summary>
    public Data() { }

    public Data(PointsManager manager, Timer timer, New_CarSelector selector, ChallengesManager challenges)
    {
        totalpoints = manager.totalpoints;
        besttime = (int)timer.BestTime;
        // The garage's own array: the record is written at once, so there is nothing to copy for.
        bought = selector.Bought;
        completed = challenges.completed;
    }
}
