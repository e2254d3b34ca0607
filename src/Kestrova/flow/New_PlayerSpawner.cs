/*
 * Each SpawnPlayer call takes the car currently selected in the owner's New_CarSelector, so a
 * selection must exist before it runs.
 */
using System.Numerics;
using Kestrova.Driving;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Presentation;
using Kestrova.Progression;

namespace Kestrova.Flow;

/// <summary>Puts the garage's selected car at the spawn point and hands it to the camera and the controls.</summary>
public sealed class New_PlayerSpawner : Component
{
    public CameraFollow CameraFollow = null!;
    public PlayerMovementManager PlayerMovementManager = null!;
    public SceneObject playerspawn = null!;
    public New_GameState? New_GameState;
    public ParticleEffect sparks = null!;

    public void SpawnPlayer()
    {
        var car = Owner.GetComponent<New_CarSelector>()!.selected;
        var spawn = playerspawn.Transform;
        // The comparison is exact: a car already in the spawn pose skips the whole block and keeps
        // its current velocity.
        if (car.Transform.Position != spawn.Position || car.Transform.Rotation != spawn.Rotation)
        {
            car.Transform.SetPose(spawn.Position, spawn.Rotation);
            var rb = car.GetComponent<RigidBody>()!;
            // Speed and spin from before the move would otherwise carry on from the spawn point.
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
        var pm = car.GetComponent<PlayerMovement>()!;
        pm.IsEnabled = true;
        pm.sparks = sparks;
        CameraFollow.GetPlayer(car);
        // Comes after GetPlayer, so the reset runs with the new car already handed over.
        CameraFollow.ResetCamera();
        PlayerMovementManager.GetPlayer(car);
    }
}
