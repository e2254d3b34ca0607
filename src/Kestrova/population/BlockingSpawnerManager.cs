using Kestrova.Platform.Scenes;

namespace Kestrova.Population;

/// <summary>The road-block cars placed in the scene, put back at their places for every run.</summary>
public sealed class BlockingSpawnerManager : Component
{
    public SceneObject?[] cars = new SceneObject?[6];

    public void ResetPositions()
    {
        foreach (var car in cars) car?.GetComponent<InitialPos>()?.Spawn();
    }
}
