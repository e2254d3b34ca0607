/*
 * Compares PhysicsWorld.RayCast with RayCastThroughAether, which serves as the reference answer.
 * AssertSame casts one ray both ways and counts hits and ties in the caller's variables, so that a
 * test can also prove it hit enough things to mean something. One test fires thousands of seeded
 * random rays through the built city; the other changes a small scene between casts without
 * stepping it, so the query has to notice the changes by itself.
 */
using System.Numerics;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Platform.Physics;


/// <summary>The fast ray query against Aether's own cast: same first collider, same fraction.</summary>
public class RayQueryTests
{
    /// <summary>
    /// Both casts must agree on hit or miss, and two misses end the check. The counters grow across
    /// calls, so the caller sets them to zero once and judges the totals.
    /// </summary>
    private static void AssertSame(PhysicsWorld physics, Vector2 origin, Vector2 dir, float length, Func<Collider, bool>? ignore,
        ref int hits, ref int ties)
    {
        bool fast = physics.RayCast(origin, dir, length, out var a, ignore);
        bool slow = physics.RayCastThroughAether(origin, dir, length, out var b, ignore);
        Assert.True(fast == slow, $"ray {origin} {dir} {length}: fast {fast} ({a.Object}) Aether {slow} ({b.Object})");
        if (!fast) return;
        hits++;
        // Compared without a tolerance: the two casts must give the very same float.
        Assert.Equal(b.Distance, a.Distance);
        if (a.Collider != b.Collider)
        {
            // Two shapes met at the very same point (touching blocks): either is the first hit.
            Assert.True(physics.RayCastThroughAether(origin, dir, length, out var alone, c => c != a.Collider || (ignore?.Invoke(c) ?? false)),
                $"ray {origin} {dir}: {a.Object} is not on the ray");
            // With all but the fast cast's collider ignored, Aether must find that collider at the
            // same distance. That proves a real tie and not a wrong first hit.
            Assert.Equal(b.Distance, alone.Distance);
            ties++;
            // Two tied shapes may be met on different faces, so the normals are not compared.
            return;
        }
        Assert.Equal(b.Normal, a.Normal);
        Assert.True(Vector2.Distance(a.Point, b.Point) < 1e-4f);
    }

    [Fact]
    public void On_the_real_city_with_cars_out_every_ray_finds_what_Aethers_cast_finds()
    {
        // The world seed and the fixed seed of Random make the same rays come up on each run, so a
        // failure can be repeated.
        var w = WorldFixture.Build(seed: 3);
        w.PlayButton.Tap();
        w.Scene.RunFixedSteps(5);
        var map = w.Content.Map;
        var rand = new Random(11);
        // Pursuers and stars on the streets, turned every way, so the moving side is tried too.
        for (int i = 0; i < 12; i++)
        {
            // The modulo goes round the streets again when there are fewer than 12.
            var s = map.Streets[i % map.Streets.Count].Rect;
            var at = new Vector2(s.X + (float)rand.NextDouble() * s.W, s.Y + (float)rand.NextDouble() * s.H);
            w.Spawn<Kestrova.Driving.EnemyMovement>(at, (float)rand.NextDouble() * 360f);
            w.Pooler.SpawnFromPool("star", new Vector3(at + new Vector2(1.5f, 1.5f), 0f), 0f, w.PlayerBody(), 0);
        }
        w.Scene.RunFixedSteps(20);
        var physics = w.Scene.Physics;
        var (staticShapes, moving) = physics.QueryShapes;
        // Each wall and building must have put at least one shape in the static set, or the rays
        // would be tried against a partly filled grid.
        Assert.True(staticShapes >= map.Walls.Count + map.Buildings.Count, $"grid holds {staticShapes} shapes");
        Assert.True(moving > 12);

        Func<Collider, bool> ignoreTraffic = c => c.Owner.Tag is "Player" or "Enemy" or "Star";
        int hits = 0, ties = 0;
        for (int i = 0; i < 20000; i++)
        {
            // Origins reach 4 units beyond the map on each side, so rays also start outside and
            // look in.
            var origin = new Vector2((float)(rand.NextDouble() * (map.Width + 8) - 4), (float)(rand.NextDouble() * (map.Height + 8) - 4));
            float a = (float)(rand.NextDouble() * Math.PI * 2);
            // Now and then exactly along an axis, where a ray can run down a wall's face.
            if (i % 10 == 0) a = (i / 10 % 4) * MathF.PI / 2;
            // The direction's length varies from 0.5 to 2.5, so a cast that took it for a unit
            // vector would give wrong distances.
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.5f + (float)rand.NextDouble() * 2f);
            float length = i % 3 == 0 ? 2f : i % 3 == 1 ? 8f : 14f + (float)rand.NextDouble() * 30f;
            AssertSame(physics, origin, dir, length, i % 2 == 0 ? null : ignoreTraffic, ref hits, ref ties);
        }
        // Two casts that both miss agree as well, so at least 30% of the 20000 rays must hit. Ties
        // skip the normal check and must stay under 1% of the hits.
        Assert.True(hits > 6000, $"only {hits} hits");
        Assert.True(ties < hits / 100, $"{ties} ties");
    }

    [Fact]
    public void Scenery_that_moves_turns_or_switches_off_is_seen_where_it_is_now()
    {
        var scene = new Scene();
        SceneObject Block(string name, Vector2 at, float rot, BodyKind kind)
        {
            var o = scene.CreateObject(name);
            o.Transform.SetPose(at, rot);
            o.AddComponent(new RigidBody(kind)).AddBox(2, 2);
            return o;
        }
        var wall = Block("wall", new Vector2(0, 6), 0f, BodyKind.Static);
        var turned = Block("turned", new Vector2(6, 0), 30f, BodyKind.Static);
        var car = Block("car", new Vector2(0, 3), 0f, BodyKind.Dynamic);
        scene.RunFixedSteps(1);
        int hits = 0, ties = 0;
        // Three bodies, two of them static, yet the first count is 1: the block turned by 30
        // degrees is counted with the car on the moving side.
        Assert.Equal((1, 2), scene.Physics.QueryShapes);

        Assert.True(scene.Physics.RayCast(Vector2.Zero, Vector2.UnitY, 20, out var hit));
        Assert.Equal(car, hit.Object);
        car.SetActive(false);
        // No step runs after the car is switched off, so the query must see the change at once.
        // The same holds for the moves below.
        Assert.True(scene.Physics.RayCast(Vector2.Zero, Vector2.UnitY, 20, out hit));
        Assert.Equal(wall, hit.Object);
        wall.Transform.Position = new Vector2(0, 10);
        Assert.True(scene.Physics.RayCast(Vector2.Zero, Vector2.UnitY, 20, out hit));
        // The wall's centre is at 10 and its half height is 1, so its face is at 9.
        Assert.Equal(9f, hit.Distance, 4);
        Assert.True(scene.Physics.RayCast(Vector2.Zero, Vector2.UnitX, 20, out hit));
        Assert.Equal(turned, hit.Object);
        wall.SetActive(false);
        Assert.False(scene.Physics.RayCast(Vector2.Zero, Vector2.UnitY, 20, out _));
        car.SetActive(true);
        car.Transform.Position = new Vector2(0, 5);
        // A sweep of 52 rays, 7 degrees apart, from a point off the axes. The wall is off by now,
        // so hits come from the moved car and the turned block.
        for (int i = 0; i < 360; i += 7)
        {
            var d = new Vector2(MathF.Cos(i * MathF.PI / 180f), MathF.Sin(i * MathF.PI / 180f));
            AssertSame(scene.Physics, new Vector2(0.3f, -0.2f), d, 12f, null, ref hits, ref ties);
        }
        Assert.True(hits > 5);
    }
}
