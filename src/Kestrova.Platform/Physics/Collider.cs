using Kestrova.Platform.Scenes;
using nkast.Aether.Physics2D.Dynamics;

namespace Kestrova.Platform.Physics;

/// <summary>One shape of a rigid body. It carries its object, so a contact or ray hit names the other object and its tag.</summary>
public sealed class Collider
{
    internal Collider(RigidBody body, Fixture fixture)
    {
        Body = body;
        Fixture = fixture;
        fixture.Tag = this;
    }

    public RigidBody Body { get; }
    public SceneObject Owner => Body.Owner;
    internal Fixture Fixture { get; }

    /// <summary>
    /// A trigger reports entry but does not push anything. It is a solid fixture to Aether whose contacts
    /// the world switches off before every solve: Aether's overlap test for true sensors allocates on
    /// every step that a sensor overlaps something, while the solid shapes' manifolds do not.
    /// </summary>
    public bool IsTrigger { get; set; }

    public float Friction
    {
        get => Fixture.Friction;
        set => Fixture.Friction = value;
    }

    public float Restitution
    {
        get => Fixture.Restitution;
        set => Fixture.Restitution = value;
    }
}
