/*
 * Sets up its whole world in the constructor, after which a caller alternates MovePlayer and Step,
 * and calls Place whenever the crowd should go back to its starting spots. pursuers and heavy are
 * filled together and share an index. Step clears bestFraction and bestFixture before each ray,
 * and OnRay fills them in while RayCast runs, so the two methods hand the nearest hit over through
 * fields and one instance can't be stepped from two threads at once.
 */
using Kestrova.SceneSetup;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrova.Bench;

/// <summary>
/// The same physics without the game: a plain Aether world with the map's static boxes and one dynamic
/// box per car, stepped at the fixed step, each pursuer casting its six rays through one cached delegate
/// and pushing along its nose. What the game adds on top of this is the engine layer and the components.
/// </summary>
public sealed class BareWorld
{
    private readonly World world = new(AVector2.Zero);
    private readonly List<Body> pursuers = [];
    /// <summary>
    /// True at index i when pursuers[i] is a heavy car; Step picks its feelers by it.
    /// </summary>
    private readonly List<bool> heavy = [];
    private readonly Body player;
    /// <summary>
    /// Made once, since passing the method itself in Step would allocate a new delegate for each
    /// ray.
    /// </summary>
    private readonly RayCastReportFixtureDelegate onRay;
    private float bestFraction;
    private Fixture? bestFixture;

    // Start (ahead, right), direction (ahead, right), length: the ordinary and the heavy car's feelers.
    private static readonly (float sa, float sr, float da, float dr, float len)[] PatrolProbes =
        [(0, 1, 0, 1, 2), (0, -1, 0, -1, 2), (1, 0, 1, 0.5f, 8), (1, 0, 1, -0.5f, 8), (1, 0, 1, 0.2f, 14), (1, 0, 1, -0.2f, 14)];
    /// <summary>
    /// Step normalises the direction, so only its slope counts: (2, 0.5) leans about 14 degrees off
    /// the nose, where the ordinary car's (1, 0.5) leans about 27.
    /// </summary>
    private static readonly (float sa, float sr, float da, float dr, float len)[] HeavyProbes =
        [(0, 1, 0, 1, 2), (0, -1, 0, -1, 2), (1.5f, 0, 2, 0.5f, 8), (1.5f, 0, 2, -0.5f, 8), (1.5f, 0, 2, 0.2f, 14), (1.5f, 0, 2, -0.2f, 14)];

    public BareWorld(CityMap map, PursuerContent bodies, IReadOnlyList<Pose> places, int patrol, int special,
        IEnumerable<(Pose Pose, PursuerContent.Body Body)> parked)
    {
        // A static setting: it holds for every Aether world in the process, not just this one.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        onRay = OnRay;
        foreach (var r in map.Walls) StaticBox(r);
        foreach (var b in map.Buildings) StaticBox(b.Rect);
        foreach (var (pose, shape) in parked)
        {
            var body = DynamicBox(shape);
            body.SetTransform(new AVector2(pose.Position.X, pose.Position.Y), pose.Rotation * MathF.PI / 180f);
        }
        player = world.CreateBody(new AVector2(44, 31), 0, BodyType.Kinematic);
        player.CreateRectangle(1f, 1.9f, 1f, AVector2.Zero);
        int n = patrol + special;
        for (int i = 0; i < n; i++)
        {
            bool h = i >= patrol;
            var body = DynamicBox(h ? bodies.Special : bodies.Patrol);
            pursuers.Add(body);
            heavy.Add(h);
        }
        // The pursuers were all created at the origin, so they must be spread out before the first
        // step.
        Place(places);
    }

    public int BodyCount => world.BodyList.Count;

    private Body DynamicBox(PursuerContent.Body shape)
    {
        var body = world.CreateBody(AVector2.Zero, 0, BodyType.Dynamic);
        body.CreateRectangle(shape.ColliderWidth, shape.ColliderLength, 1f, AVector2.Zero);
        // At density 1 the fixture gives a mass equal to its area. Both values are read before the
        // mass is overwritten, then the inertia is scaled by the same factor: a 1 by 2 box set to
        // mass 4 doubles its inertia.
        float shapeMass = body.Mass;
        float inertia = body.Inertia;
        body.Mass = shape.Mass;
        body.Inertia = inertia * shape.Mass / shapeMass;
        body.LinearDamping = shape.LinearDrag;
        body.AngularDamping = shape.AngularDrag;
        return body;
    }

    private void StaticBox(RectF r)
    {
        var c = r.Center;
        var body = world.CreateBody(new AVector2(c.X, c.Y), 0, BodyType.Static);
        body.CreateRectangle(r.W, r.H, 1f, AVector2.Zero);
    }

    public void Place(IReadOnlyList<Pose> places)
    {
        int n = pursuers.Count;
        for (int i = 0; i < n; i++)
        {
            // Spreads the crowd evenly over the list: with 100 places and 40 pursuers, car 1 gets
            // place 2 and car 39 place 97. Fewer places than cars means shared places.
            var pose = places[i * places.Count / n];
            var b = pursuers[i];
            b.SetTransform(new AVector2(pose.Position.X, pose.Position.Y), pose.Rotation * MathF.PI / 180f);
            b.LinearVelocity = AVector2.Zero;
            b.AngularVelocity = 0;
            b.Awake = true;
        }
    }

    public void MovePlayer(System.Numerics.Vector2 pos, System.Numerics.Vector2 vel)
    {
        player.SetTransform(new AVector2(pos.X, pos.Y), 0);
        player.LinearVelocity = new AVector2(vel.X, vel.Y);
    }

    /// <summary>One fixed step: rays, a push and a turn for every pursuer, then the world step.</summary>
    public float Step(float dt)
    {
        float sum = 0f;
        var target = player.Position;
        for (int i = 0; i < pursuers.Count; i++)
        {
            var b = pursuers[i];
            var p = b.Position;
            var up = b.GetWorldVector(new AVector2(0, 1));
            // The nose turned a quarter clockwise: (0, 1) gives (1, 0).
            var right = new AVector2(up.Y, -up.X);
            var probes = heavy[i] ? HeavyProbes : PatrolProbes;
            float push = 0f;
            for (int k = 0; k < probes.Length; k++)
            {
                var (sa, sr, da, dr, len) = probes[k];
                var from = p + up * sa + right * sr;
                var dir = up * da + right * dr;
                dir.Normalize();
                bestFraction = 1f;
                bestFixture = null;
                world.RayCast(onRay, from, from + dir * len);
                // Even feelers lean right and odd ones left, so an obstacle on the right pushes
                // toward a left turn. A hit a quarter of the way along a feeler of 8 adds (1 -
                // 0.25) * 8 = 6.
                if (bestFixture != null) push += (k % 2 == 0 ? 1 : -1) * (1f - bestFraction) * len;
            }
            sum += push;
            var to = target - p;
            // Positive when the player is to the left of the nose, which matches a positive,
            // anticlockwise torque.
            float cross = up.X * to.Y - up.Y * to.X;
            var force = up * 30f;
            b.ApplyForce(ref force);
            b.ApplyTorque((cross > 0 ? 6f : -6f) + push * 0.1f);
        }
        world.Step(dt);
        return sum;
    }

    private float OnRay(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fraction < bestFraction)
        {
            bestFraction = fraction;
            bestFixture = fixture;
        }
        // Returning the fraction cuts the ray short there, so Aether goes on looking only for
        // closer fixtures.
        return fraction;
    }
}
