/*
 * Wraps one Aether body as a scene component, turning degrees into Aether's radians and back at
 * the boundary. Created builds the body, links it to the transform and registers it with the
 * scene's physics; until then Body is null, so members that forward to it must wait. PushPose
 * carries the transform into the simulation and PullPose carries the simulated pose back. Changes
 * of shape, kind, pose or enabled state are also reported to Scene.Physics, because its ray
 * queries keep their own index.
 */
using Kestrova.Platform.Scenes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Kestrova.Platform.Physics;

public enum BodyKind { Dynamic, Static, Kinematic }

/// <summary>
/// A rigid body over Aether. It owns its Aether body from creation; the body simulates only while its
/// object is active. Angles and angular velocity are in degrees (per second), counter-clockwise.
/// </summary>
public sealed class RigidBody : Component
{
    private readonly List<Collider> colliders = [];
    private float mass = 1f;
    /// <summary>
    /// Stays false until Mass is assigned, so a body without a chosen mass keeps what Aether works
    /// out from its shapes at density 1.
    /// </summary>
    private bool massSet;
    private BodyKind kind;

    public RigidBody(BodyKind kind = BodyKind.Dynamic) => this.kind = kind;

    internal Body Body { get; private set; } = null!;
    public IReadOnlyList<Collider> Colliders => colliders;
    internal bool HasContactListeners { get; private set; }

    protected override void Created()
    {
        var world = Scene.Physics.World;
        Body = world.CreateBody(PhysicsConvert.ToAether(Transform.Position), Transform.Rotation * PhysicsConvert.DegToRad,
            ToAether(kind));
        Body.Tag = this;
        Body.Enabled = Owner.ActiveInHierarchy;
        Transform.Body = this;
        Scene.Physics.Add(this);
        RefreshListeners();
    }

    /// <summary>Looks again for contact handlers on the object (call after adding components later).</summary>
    public void RefreshListeners()
    {
        // Cleared first, so the flag also drops when the last handler has gone.
        HasContactListeners = false;
        foreach (var c in Owner.Components)
            if (c is IContactHandler or ITriggerHandler) HasContactListeners = true;
    }

    protected override void Enabled()
    {
        // Created already enables the body of an active object, so only a real change from off to
        // on goes further.
        if (Body.Enabled) return;
        Body.Enabled = true;
        // The transform may have moved while the body was off, so its pose goes in before the body
        // simulates again.
        PushPose();
        Body.Awake = true;
        Moved();
    }

    protected override void Disabled()
    {
        Body.Enabled = false;
        Moved();
    }

    // The ray queries keep their own index of the shapes: tell them what changed.
    private void Moved()
    {
        if (kind == BodyKind.Static) Scene.Physics.LayoutChanged();
        else Scene.Physics.PosesChanged();
    }

    private static BodyType ToAether(BodyKind k) => k switch
    {
        BodyKind.Static => BodyType.Static,
        BodyKind.Kinematic => BodyType.Kinematic,
        _ => BodyType.Dynamic,
    };

    public BodyKind Kind
    {
        get => kind;
        set
        {
            kind = value;
            Body.BodyType = ToAether(value);
            // Reported as a layout change whatever the new kind, since Moved looks only at the
            // current kind and would miss a body that has just stopped being static.
            Scene.Physics.LayoutChanged();
        }
    }

    internal void PushPose()
    {
        // Before Created there is no body to move, and Created reads the transform's pose itself.
        if (Body == null) return;
        var p = PhysicsConvert.ToAether(Transform.Position);
        Body.SetTransform(ref p, Transform.Rotation * PhysicsConvert.DegToRad);
        Moved();
    }

    internal void PullPose()
    {
        Transform.SyncFromBody(PhysicsConvert.ToGame(Body.Position), Body.Rotation * PhysicsConvert.RadToDeg);
    }

    public Collider AddBox(float width, float height, Vector2 offset = default, bool trigger = false)
    {
        var f = Body.CreateRectangle(width, height, 1f, PhysicsConvert.ToAether(offset));
        return AddCollider(f, trigger);
    }

    public Collider AddCircle(float radius, Vector2 offset = default, bool trigger = false)
    {
        var f = Body.CreateCircle(radius, 1f, PhysicsConvert.ToAether(offset));
        return AddCollider(f, trigger);
    }

    private Collider AddCollider(Fixture f, bool trigger)
    {
        var c = new Collider(this, f) { IsTrigger = trigger };
        colliders.Add(c);
        // A new fixture makes Aether recompute the mass from the shapes, which would overwrite the
        // chosen one.
        if (massSet) ApplyMass();
        Scene.Physics.LayoutChanged();
        return c;
    }

    /// <summary>Mass; the moment of inertia follows the shapes, scaled to this mass.</summary>
    public float Mass
    {
        get => kind == BodyKind.Dynamic ? Body.Mass : mass;
        set
        {
            mass = value;
            massSet = true;
            ApplyMass();
        }
    }

    private void ApplyMass()
    {
        if (kind != BodyKind.Dynamic) return;
        // Resetting first gives mass and inertia from the shapes alone, so repeated calls don't
        // scale an already scaled inertia. A 2 by 3 box at density 1 has mass 6; asking for 12
        // gives a ratio of 2 and doubles the inertia. A shape mass of zero leaves the ratio at 1
        // to avoid dividing by it.
        Body.ResetMassData();
        float shapeMass = Body.Mass;
        float inertia = Body.Inertia;
        float ratio = shapeMass > 0 ? mass / shapeMass : 1f;
        Body.Mass = mass;
        Body.Inertia = inertia * ratio;
    }

    public float Inertia => Body.Inertia;

    public float LinearDrag
    {
        get => Body.LinearDamping;
        set => Body.LinearDamping = value;
    }

    public float AngularDrag
    {
        get => Body.AngularDamping;
        set => Body.AngularDamping = value;
    }

    public Vector2 Velocity
    {
        get => PhysicsConvert.ToGame(Body.LinearVelocity);
        set => Body.LinearVelocity = PhysicsConvert.ToAether(value);
    }

    public float Speed => Body.LinearVelocity.Length();

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body.AngularVelocity * PhysicsConvert.RadToDeg;
        set => Body.AngularVelocity = value * PhysicsConvert.DegToRad;
    }

    public bool FixedRotation
    {
        get => Body.FixedRotation;
        set => Body.FixedRotation = value;
    }

    /// <summary>A force for this step (cleared after the physics step).</summary>
    public void AddForce(Vector2 force)
    {
        var f = PhysicsConvert.ToAether(force);
        Body.ApplyForce(ref f);
    }

    /// <summary>A torque for this step; positive turns counter-clockwise.</summary>
    public void AddTorque(float torque) => Body.ApplyTorque(torque);

    public Vector2 Position => PhysicsConvert.ToGame(Body.Position);
}
