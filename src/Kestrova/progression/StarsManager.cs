using System.Numerics;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;
using Kestrova.Population;
using Microsoft.Extensions.Logging;

namespace Kestrova.Progression;

/// <summary>
/// Paces and places the stars of a run: one every 3.5 s while at most two are out, at a random place in
/// the disc of radius 30 around the map's middle and at least 15 units from the player's car.
/// </summary>
public sealed class StarsManager : Component, IFixedStep
{
    public const float SpawnEvery = 3.5f;
    public const int MaxOut = 3;
    public const float DiscRadius = 30f;
    public static readonly Vector2 DiscCentre = new(45f, 28f);
    public const float KeepAway = 15f;
    public const float MinX = 0f, MaxX = 85f, MinY = -5f, MaxY = 60f;

    /// <summary>Draws before a placement gives up; the disc is far larger than the circle it avoids, so this never binds in play.</summary>
    public const int MaxDraws = 1000;

    public int collected;
    public float spawntimer;
    public int spawnedcounter;
    public Vector3 spawnpoint;
    public RigidBody player = null!;
    public ObjectPooler? objectpooler;
    public New_CarSelector New_CarSelector = null!;
    public ChallengesManager ChallengesManager = null!;

    protected override void FirstEnabled()
    {
        player = New_CarSelector.selected.GetComponent<RigidBody>()!;
    }

    protected override void Enabled()
    {
        player = New_CarSelector.selected.GetComponent<RigidBody>()!;
        collected = 0;
        spawntimer = 1f;
        spawnedcounter = 0;
    }

    protected override void Disabled()
    {
        collected = 0;
        spawntimer = 0;
        spawnedcounter = 0;
    }

    public void RestartVariables()
    {
        collected = 0;
        spawntimer = 0;
        spawnedcounter = 0;
    }

    public void HasCollected()
    {
        collected += 1;
        ChallengesManager.UpdateCurrentValue(1);
    }

    public void FixedStep()
    {
        spawntimer += Time.FixedStep;
        if (spawntimer >= SpawnEvery && spawnedcounter < MaxOut)
        {
            spawntimer = 0;
            SpawnStar();
        }
    }

    public void SpawnStar()
    {
        var car = player.Transform;
        var from = new Vector3(car.Position, car.Z);
        int draws = 0;
        do
        {
            if (++draws > MaxDraws)
            {
                Scene.Log.LogWarning("No place for a star away from the player; star skipped");
                return;
            }
            var p = Random.InsideUnitCircle() * DiscRadius + DiscCentre;
            spawnpoint = new Vector3(p, 0f);
        }
        while (Vector3.Distance(spawnpoint, from) < KeepAway || spawnpoint.X < MinX || spawnpoint.X > MaxX ||
               spawnpoint.Y < MinY || spawnpoint.Y > MaxY);

        objectpooler?.SpawnFromPool(ObjectPooler.StarPool, spawnpoint, car.Rotation, player, 0);
        spawnedcounter += 1;
    }
}
