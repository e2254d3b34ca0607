using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;
using Kestrova.Progression;
using Microsoft.Extensions.Logging;

namespace Kestrova.Population;

/// <summary>
/// Brings pursuers into a run: one every 5 s (4 s once 16 have come), at a random spawn point neither too
/// near nor too far from the player's car; six ordinary ones first, then heavy and ordinary in turn.
/// </summary>
public sealed class EnemySpawner : Component, IFixedStep
{
    public const float MinDistance = 18f;
    public const float MaxDistance = 55f;
    public const int OrdinaryFirst = 6;

    public float spawntimer;
    public int spawnedcounter;
    public SceneObject? spawnpoint;
    public RigidBody? player;
    public New_CarSelector New_CarSelector = null!;
    public SceneObject?[] EnemySpawns = new SceneObject?[9];
    public ObjectPooler objectpooler = null!;

    /// <summary>The pursuer the last spawn put into play, for the run report.</summary>
    public SceneObject? LastSpawned;

    /// <summary>Raised after each spawn with the pool tag and the drive force given.</summary>
    public event Action<string, float>? Spawned;

    internal void OnSpawned(string pool, float acc) => Spawned?.Invoke(pool, acc);

    protected override void Enabled()
    {
        player = New_CarSelector?.selected?.GetComponent<RigidBody>();
        spawntimer = 0f;
        spawnedcounter = 0;
    }

    public void RestartVariables()
    {
        spawntimer = 0f;
        spawnedcounter = 0;
    }

    /// <summary>Whole seconds between spawns: two values only, 5 then 4.</summary>
    public static int Interval(int spawned) => 4 + 60 / (spawned + 45);

    /// <summary>The pool of the pursuer that comes when <paramref name="spawned"/> have come before it.</summary>
    public static string PoolFor(int spawned) =>
        spawned < OrdinaryFirst || spawned % 2 != 0 ? ObjectPooler.Patrol : ObjectPooler.Special;

    public void FixedStep()
    {
        spawntimer += Time.FixedStep;
        if (spawntimer < Interval(spawnedcounter)) return;
        spawntimer = 0f;
        if (!ChooseSpawnPoint()) return;
        Spawn(PoolFor(spawnedcounter));
    }

    private bool ChooseSpawnPoint()
    {
        if (player == null) return false;
        int n = EnemySpawns.Length;
        bool any = false;
        for (int i = 0; i < n && !any; i++) any = InRange(EnemySpawns[i]);
        if (!any)
        {
            // The picks would never end: lose this spawn rather than the game.
            Scene.Log.LogWarning("No spawn point between 18 and 55 units from the player; spawn skipped");
            return false;
        }
        do
        {
            spawnpoint = EnemySpawns[Random.Range(0, n)];
        } while (!InRange(spawnpoint));
        return true;
    }

    private bool InRange(SceneObject? point)
    {
        if (point == null) return false;
        float d = System.Numerics.Vector3.Distance(point.Transform.Position3, player!.Transform.Position3);
        return d >= MinDistance && d <= MaxDistance;
    }

    public void Spawn(string vehicle)
    {
        var at = spawnpoint!.Transform;
        var o = objectpooler.SpawnFromPool(vehicle, at.Position3, at.Rotation, player, spawnedcounter);
        float acc = ObjectPooler.AccFor(vehicle, spawnedcounter);
        spawnedcounter += 1;
        if (o == null) return;
        LastSpawned = o;
        OnSpawned(vehicle, acc);
    }
}
