using System.Numerics;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scene;

namespace Kestrova.Population;

/// <summary>Remembers the pose a parked or road-block car started in and puts it back there on request.</summary>
public sealed class InitialPos : Component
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
            myAnimator.Play(Random.Range(0f, 1f));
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
}
