using Kestrova.Platform.Scene;

namespace Kestrova.Progression;

/// <summary>Paces and places the stars of a run.</summary>
public sealed class StarsManager : Component
{
    public int collected;
    public float spawntimer;
    public int spawnedcounter;

    public void RestartVariables()
    {
        collected = 0;
        spawntimer = 0;
        spawnedcounter = 0;
    }
}
