using System.Numerics;
using Kestrova.Driving;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Services;
using Microsoft.Extensions.Logging;

namespace Kestrova.Population;

/// <summary>
/// Remembers the pose a parked or road-block car started in and puts it back there, stopped, on request.
/// A road-block police car also starts its lights at a random phase and reports the player who runs into it.
/// </summary>
public sealed class InitialPos : Component, IContactHandler
{
    public float posx;
    public float posy;
    public float rotation;
    public Transform tr = null!;
    public RigidBody rb = null!;
    public Animator? myAnimator;
    public bool ispolice;

    protected override void FirstEnabled()
    {
        if (myAnimator != null)
        {
            myAnimator.Play(LooksRandom.Range(0f, 1f));
            ispolice = true;
        }
        else
        {
            ispolice = false;
        }
        tr = Transform;
        rb = Owner.GetComponent<RigidBody>()!;
        posx = tr.Position.X;
        posy = tr.Position.Y;
        rotation = tr.Rotation;
    }

    public void Spawn()
    {
        if (tr == null) return;
        tr.SetPose(new Vector2(posx, posy), rotation);
        tr.Z = 0f;
        rb.Velocity = Vector2.Zero;
        rb.AngularVelocity = 0f;
    }

    public void ContactBegan(in Contact contact)
    {
        if (contact.Other.Tag != Tags.Player || !ispolice) return;
        var driver = contact.Other.GetComponent<PlayerMovement>();
        if (driver?.New_GameState == null) return;
        driver.New_GameState.PlayGamesController.UpdateAchievement(GameServiceIds.achievement_tried_to_escape, 100);
        Scene.Log.LogInformation("Achievement");
    }
}
