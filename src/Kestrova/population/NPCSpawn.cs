using Kestrova.Platform.Scene;

namespace Kestrova.Population;

/// <summary>Places the civilian cars at parking spots once, and puts them back for every run.</summary>
public sealed class NPCSpawn : Component
{
    public SceneObject?[] cars = new SceneObject?[10];

    public void ResetPositions()
    {
        foreach (var car in cars) car?.GetComponent<InitialPos>()?.Spawn();
    }
}
