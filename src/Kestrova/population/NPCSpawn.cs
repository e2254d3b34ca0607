using System.Numerics;
using Kestrova.Platform.Scenes;
using Microsoft.Extensions.Logging;

namespace Kestrova.Population;

/// <summary>
/// Parks the civilian cars once, at distinct random spots of the parking groups, a little askew; every run
/// puts them back where they were parked.
/// </summary>
public sealed class NPCSpawn : Component
{
    public const float JitterX = 0.075f;
    public const float JitterY = 0.2f;
    public const float JitterAngle = 10f;

    public ObjectPooler? ObjectPooler;
    public SceneObject?[] Parkings = new SceneObject?[2];
    public SceneObject?[] spawns = new SceneObject?[64];
    public SceneObject?[] selected = new SceneObject?[10];
    public SceneObject?[] cars = new SceneObject?[10];
    /// <summary>Draws that place the cars; the scene's own draws when not set. A recorded run carries its seed.</summary>
    public GameRandom? TrafficRandom;

    private int spotcount;

    protected override void FirstEnabled()
    {
        spotcount = 0;
        foreach (var group in Parkings)
        {
            if (group == null) continue;
            foreach (var spot in group.Children)
            {
                if (spotcount == spawns.Length)
                {
                    Scene.Log.LogWarning("More parking spots than room for them; the rest are left out");
                    break;
                }
                spawns[spotcount++] = spot;
            }
        }
        Spawn();
    }

    public void Spawn()
    {
        if (ObjectPooler == null) return;
        // Distinct spots: with fewer spots than cars the search would never end.
        var random = TrafficRandom ?? Random;
        int count = Math.Min(selected.Length, spotcount);
        if (count < selected.Length)
            Scene.Log.LogWarning("Fewer parking spots than civilian cars; some cars are not placed");
        for (int i = 0; i < count; i++)
        {
            SceneObject spot;
            do
            {
                spot = spawns[random.Range(0, spotcount)]!;
            } while (Array.IndexOf(selected, spot, 0, i) >= 0);
            selected[i] = spot;
            float a = random.Range(-JitterX, JitterX);
            float b = random.Range(-JitterY, JitterY);
            float turn = random.Range(-JitterAngle, JitterAngle);
            var at = spot.Transform;
            var position = new Vector3(at.Position.X + a, at.Position.Y + b, 0f);
            if (i < cars.Length) cars[i] = ObjectPooler.SpawnFromPool(ObjectPooler.Npc, position, at.Rotation + turn, null, 0);
        }
    }

    public void ResetPositions()
    {
        foreach (var car in cars) car?.GetComponent<InitialPos>()?.Spawn();
    }
}
