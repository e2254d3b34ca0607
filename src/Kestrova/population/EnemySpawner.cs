using Kestrova.Platform.Scene;

namespace Kestrova.Population;

/// <summary>Brings pursuers into a run.</summary>
public sealed class EnemySpawner : Component
{
    public float spawntimer;
    public int spawnedcounter;

    public void RestartVariables()
    {
        spawntimer = 0;
        spawnedcounter = 0;
    }
}
