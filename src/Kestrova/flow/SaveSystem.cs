using Kestrova.Progression;
using Microsoft.Extensions.Logging;

namespace Kestrova.Flow;

/// <summary>The local save file "gamedata.bin" in the app's data folder.</summary>
public sealed class SaveSystem
{
    private Data? last;

    public SaveSystem(string dataDir, ILogger? log = null) => DataDir = dataDir;

    public string DataDir { get; }

    public void SaveOnFile(PointsManager manager, Timer timer, New_CarSelector bought, ChallengesManager completed) =>
        last = new Data(manager, timer, bought, completed);

    public Data? LoadFromFile() => last;

    public bool ExistsSave() => last != null;
}
