/*
 * Checks the physics layer through small scenes of one-unit boxes: contact and trigger callbacks,
 * ray casts, switched-off bodies, and units. Box builds an object with its body, ContactLog on
 * either side writes the callbacks down as text, and RunFixedSteps moves the simulation on before
 * the log or the pose is read. A fixed step is 0.02 s, so expected distances are speed times steps
 * times 0.02.
 */
using System.Numerics;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;

namespace Kestrova.Tests.Platform.Physics;


public class PhysicsTests
{
    /// <summary>
    /// Turns callbacks into strings in the order they arrive, so a test can check both kind and
    /// sequence. FirstPoint holds the point of the latest contact that began.
    /// </summary>
    private sealed class ContactLog : Component, IContactHandler, ITriggerHandler
    {
        public readonly List<string> Events = [];
        public Vector2 FirstPoint;
        public void ContactBegan(in Contact contact)
        {
            Events.Add("began " + contact.Other.Name);
            FirstPoint = contact.FirstPoint;
        }
        public void ContactContinues(in Contact contact) => Events.Add("continues " + contact.Other.Name);
        public void ContactEnded(SceneObject other) => Events.Add("ended " + other.Name);
        public void TriggerEntered(SceneObject other) => Events.Add("entered " + other.Name);
    }

    /// <summary>
    /// The box is centred on the given point, so its faces lie half a unit away; the distances
    /// expected in the ray tests rest on that.
    /// </summary>
    private static (SceneObject obj, RigidBody rb) Box(Scene scene, string name, Vector2 at, BodyKind kind = BodyKind.Dynamic,
        bool trigger = false)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        var rb = o.AddComponent(new RigidBody(kind));
        rb.AddBox(1, 1, trigger: trigger);
        return (o, rb);
    }

    [Fact]
    public void Contacts_begin_once_continue_each_step_while_touching_and_end_on_separation_on_both_sides()
    {
        var scene = new Scene();
        var (a, rbA) = Box(scene, "a", new Vector2(0, 0));
        var (b, _) = Box(scene, "b", new Vector2(3, 0), BodyKind.Static);
        var logA = a.AddComponent(new ContactLog());
        var logB = b.AddComponent(new ContactLog());

        rbA.Velocity = new Vector2(5, 0);
        // The facing sides start 2 units apart (0.5 to 2.5), which 5 units a second covers in
        // about 20 steps. The other 20 leave time for contacts that continue.
        scene.RunFixedSteps(40);
        Assert.Equal("began b", logA.Events[0]);
        Assert.Equal("began a", logB.Events[0]);
        Assert.Contains("continues b", logA.Events);
        Assert.Equal(1, logA.Events.Count(e => e.StartsWith("began")));
        // The near face of b is at x = 2.5, and the range allows for a little overlap or gap.
        Assert.InRange(logA.FirstPoint.X, 2.3f, 2.7f);

        // Moving the object by hand must end the contact too. The velocity is cleared so that it
        // stays away.
        a.Transform.Position = new Vector2(-5, 0);
        rbA.Velocity = Vector2.Zero;
        scene.RunFixedSteps(2);
        Assert.Equal("ended b", logA.Events[^1]);
        Assert.Equal("ended a", logB.Events[^1]);
    }

    [Fact]
    public void A_body_crossing_a_trigger_reports_entry_and_is_not_stopped()
    {
        var scene = new Scene();
        var (car, rb) = Box(scene, "car", new Vector2(0, 0));
        var (star, _) = Box(scene, "star", new Vector2(3, 0), trigger: true);
        var carLog = car.AddComponent(new ContactLog());
        var starLog = star.AddComponent(new ContactLog());
        rb.Velocity = new Vector2(6, 0);
        // 60 steps at 6 units a second make 7.2 units, well past the star's far side at 3.5. A
        // solid box would have held the car back before x = 5.
        scene.RunFixedSteps(60);
        Assert.Equal(["entered car"], starLog.Events);
        Assert.Equal(["entered star"], carLog.Events);
        Assert.True(car.Transform.Position.X > 5f);
    }

    [Fact]
    public void Ray_casts_give_the_first_hit_and_its_distance_and_skip_what_they_start_in_or_are_told_to_ignore()
    {
        var scene = new Scene();
        Box(scene, "near", new Vector2(0, 5), BodyKind.Static);
        Box(scene, "far", new Vector2(0, 9), BodyKind.Static);
        var (star, _) = Box(scene, "star", new Vector2(0, 2), BodyKind.Static, trigger: true);
        star.Tag = "Star";
        scene.RunFixedSteps(1);

        // The direction has length 2, yet the distance is 1.5, the star's near face: distance is
        // in world units, not in multiples of the direction. Triggers count as hits.
        Assert.True(scene.Physics.RayCast(Vector2.Zero, new Vector2(0, 2), 20, out var hit));
        Assert.Equal("star", hit.Object!.Name);
        Assert.Equal(1.5f, hit.Distance, 3);

        // The predicate returns true for colliders to pass over, so the ray goes through the star
        // to the face at 5 - 0.5 = 4.5.
        Assert.True(scene.Physics.RayCast(Vector2.Zero, Vector2.UnitY, 20, out hit, c => c.Owner.Tag == "Star"));
        Assert.Equal("near", hit.Object!.Name);
        Assert.Equal(4.5f, hit.Distance, 3);

        // This ray starts at the centre of "near", which is therefore skipped.
        Assert.True(scene.Physics.RayCast(new Vector2(0, 5), Vector2.UnitY, 20, out hit));
        Assert.Equal("far", hit.Object!.Name);

        Assert.False(scene.Physics.RayCast(Vector2.Zero, -Vector2.UnitY, 20, out _));
        // A length of 1 ends short of the star's face at 1.5.
        Assert.False(scene.Physics.RayCast(Vector2.Zero, Vector2.UnitY, 1f, out _));
    }

    [Fact]
    public void Bodies_of_inactive_objects_do_not_simulate_or_collide()
    {
        var scene = new Scene();
        var (a, rb) = Box(scene, "a", Vector2.Zero);
        rb.Velocity = new Vector2(2, 0);
        a.SetActive(false);
        scene.RunFixedSteps(10);
        Assert.Equal(Vector2.Zero, a.Transform.Position);
        Assert.False(scene.Physics.RayCast(new Vector2(-3, 0), Vector2.UnitX, 10, out _));
        a.SetActive(true);
        // The velocity set before switching off is still there: 2 units a second for 10 steps
        // gives about 0.4, above the 0.3 asked for.
        scene.RunFixedSteps(10);
        Assert.True(a.Transform.Position.X > 0.3f);
    }

    [Fact]
    public void Units_are_degrees_and_mass_keeps_the_shape_inertia()
    {
        var scene = new Scene();
        var (o, rb) = Box(scene, "o", Vector2.Zero);
        rb.Mass = 2f;
        Assert.Equal(2f, rb.Mass, 4);
        // A solid box has inertia m(w² + h²)/12, here 2 × 2 / 12 = 0.333, so setting the mass must
        // rescale the inertia with it.
        Assert.Equal(2f * (1 + 1) / 12f, rb.Inertia, 3);
        rb.AngularVelocity = 90f;
        // 50 steps are one second, so 90 degrees a second turns the box by 90 degrees.
        scene.RunFixedSteps(50);
        Assert.Equal(90f, o.Transform.Rotation, 0);
        o.Transform.Rotation = 90f;
        // Positive rotation is anticlockwise: a quarter turn takes up from (0, 1) to (-1, 0) and
        // right from (1, 0) to (0, 1).
        Assert.Equal(-1f, o.Transform.Up.X, 4);
        Assert.Equal(0f, o.Transform.Right.X, 4);
        Assert.Equal(1f, o.Transform.Right.Y, 4);
    }
}
