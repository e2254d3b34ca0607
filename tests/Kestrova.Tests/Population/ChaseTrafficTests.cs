/*
 * Checks the standing obstacles of the chase: civilian cars parked at random spots, and road
 * blocks at places fixed by the map. Worlds are built from seeds, so a placement can be repeated
 * or varied. The tests cover where these objects stand, how they look, that a restart puts them
 * back, and what a contact with the player's car reports. Contacts are handed straight to
 * InitialPos, the component both kinds share, whose ispolice flag tells a road block from a
 * civilian car.
 */
using System.Numerics;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Population;
using Kestrova.Presentation;
using Kestrova.Setup;
using Kestrova.Tests.Game;
using Microsoft.Extensions.Logging;

namespace Kestrova.Tests.Population;

/// <summary>Parked civilian cars and road blocks.</summary>
public class ChaseTrafficTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Ten_civilian_cars_park_at_distinct_spots_a_little_askew_along_the_world_axes(int seed)
    {
        var w = WorldFixture.Build(seed);
        var t = w.Traffic;
        var cars = t.cars.Select(c => c!).ToList();
        Assert.Equal(10, cars.Distinct().Count());
        Assert.Equal(10, t.selected.Distinct().Count());
        // The map lists its parking spots in groups. Their total must equal the number of filled
        // entries in spawns, so that no spot is left out of the draw.
        int spots = w.Content.Map.ParkingGroups.Sum(g => g.Spots.Count);
        Assert.Equal(spots, t.spawns.Count(s => s != null));
        for (int i = 0; i < 10; i++)
        {
            var spot = t.selected[i]!.Transform;
            var car = cars[i].Transform;
            // The offset is measured along the world axes, not the car's own, so the limits hold
            // however the spot is turned: 0.075 across X and 0.2 along Y. The extra 1e-4 allows
            // for float rounding.
            var d = car.Position - spot.Position;
            Assert.InRange(d.X, -0.075f - 1e-4f, 0.075f + 1e-4f);
            Assert.InRange(d.Y, -0.2f - 1e-4f, 0.2f + 1e-4f);
            Assert.InRange(car.Rotation - spot.Rotation, -10.001f, 10.001f);
            Assert.True(cars[i].ActiveSelf);
            Assert.StartsWith("civ_", cars[i].Components.OfType<Kestrova.Platform.Rendering.SpriteRenderer>().Last().Picture);
        }
        // Traffic is neither cleared out with the pursuers nor marked off screen.
        Assert.DoesNotContain(w.Pooler.enemies, o => cars.Contains(o));
        Assert.All(w.Indicators!.indicators, i => Assert.Null(i!.GetComponent<PointToTarget>()!.target));
    }

    [Fact]
    public void Every_spot_can_be_chosen()
    {
        // Positions from 40 seeded worlds are merged into one set. Its size can match the number
        // of spots only if each spot was picked at least once and no two spots share a position.
        var chosen = new HashSet<Vector2>();
        for (int seed = 1; seed <= 40; seed++)
            foreach (var s in WorldFixture.Build(seed).Traffic.selected) chosen.Add(s!.Transform.Position);
        Assert.Equal(WorldFixture.Content.Map.ParkingGroups.Sum(g => g.Spots.Count), chosen.Count);
    }

    [Fact]
    public void A_restart_puts_shoved_civilian_cars_and_road_blocks_back_where_they_started_and_stops_them()
    {
        var w = WorldFixture.Build();
        // The start poses are read after one fixed step, so the comparison is with a scene already
        // running.
        w.Scene.RunFixedSteps(1);
        var shoved = new[] { w.Traffic.cars[0]!, w.RoadBlocks.cars[0]! };
        var start = shoved.Select(o => (o.Transform.Position, o.Transform.Rotation)).ToList();
        foreach (var o in shoved)
        {
            // Position, rotation, height, speed and spin are all disturbed, because the reset has
            // to restore each of them. A leftover velocity would carry the object away again after
            // it was put back.
            o.Transform.SetPose(o.Transform.Position + new Vector2(1.5f, -2f), o.Transform.Rotation + 30f);
            o.Transform.Z = 3f;
            o.GetComponent<RigidBody>()!.Velocity = new Vector2(4, 1);
            o.GetComponent<RigidBody>()!.AngularVelocity = 90f;
        }
        // This call removes the pursuers and is also the one that returns parked cars and road
        // blocks to their places.
        w.GameState.DespawnEnemies();
        for (int i = 0; i < shoved.Length; i++)
        {
            var o = shoved[i];
            Assert.Equal(start[i].Position, o.Transform.Position);
            Assert.Equal(start[i].Rotation, o.Transform.Rotation, 0.001f);
            Assert.Equal(0f, o.Transform.Z);
            Assert.Equal(Vector2.Zero, o.GetComponent<RigidBody>()!.Velocity);
            Assert.Equal(0f, o.GetComponent<RigidBody>()!.AngularVelocity);
        }
    }

    [Fact]
    public void Running_into_a_road_block_reports_the_escape_achievement_every_time_and_a_civilian_car_never()
    {
        var logs = new CapturingLogs();
        var w = WorldFixture.Build(logs: logs.Factory);
        var player = ChaseKit.ContactWith(w.PlayerCar);
        var block = w.RoadBlocks.cars[2]!.GetComponent<InitialPos>()!;
        var civilian = w.Traffic.cars[0]!.GetComponent<InitialPos>()!;
        Assert.True(block.ispolice);
        Assert.False(civilian.ispolice);
        // Of the four contacts only the first two count. The civilian car is not police, and the
        // last contact is a road block touching a wall rather than the player, so the log holds
        // two achievement lines.
        block.ContactBegan(player);
        block.ContactBegan(player);
        civilian.ContactBegan(player);
        block.ContactBegan(ChaseKit.ContactWith(w.AnyWall()));
        Assert.Equal(2, logs.Count(LogLevel.Information, "Achievement"));
    }

    [Fact]
    public void Six_road_blocks_stand_at_the_map_s_places_as_barriers_blinking_amber_with_no_police_car_in_sight()
    {
        var w = WorldFixture.Build();
        var blocks = w.RoadBlocks.cars.Select(c => c!).ToList();
        // The comparison is in order, so the block at index i must stand at the map's place with
        // index i.
        Assert.Equal(w.Content.Map.RoadBlocks.Select(p => p.Position), blocks.Select(b => b.Transform.Position));
        // Nothing a pursuer wears: no police picture, no red and blue bar.
        Assert.All(blocks, b =>
        {
            Assert.Null(b.GetComponent<PoliceLook>());
            Assert.DoesNotContain(b.Components.OfType<SpriteRenderer>(), r => r.Picture != null && r.Picture.StartsWith("police", StringComparison.Ordinal));
        });
        var lamps = blocks.Select(b => b.GetComponent<BarrierLamps>()!).ToList();
        var seen = new HashSet<bool>();
        // 45 frames at 30 a second make 1.5 s, in which the first block's lamps must be seen both
        // lit and dark. The set of two booleans then has two members.
        for (int i = 0; i < 45; i++)
        {
            w.Scene.RunFrame(1f / 30f);
            // A block's lamps blink as one, slowly: each state lasts several frames.
            Assert.All(lamps, l => Assert.All(l.lamps, r => Assert.Equal(l.Lit, r.Shown)));
            seen.Add(lamps[0].Lit);
        }
        Assert.Equal(2, seen.Count);
        Assert.True(lamps[0].myAnimator.CycleSeconds >= 0.8f, "a road block's lamps blink at the pace of a police bar");
    }

    [Fact]
    public void A_road_block_s_barriers_are_as_solid_as_its_car()
    {
        var w = WorldFixture.Build();
        var block = w.RoadBlocks.cars[0]!;
        var t = block.Transform;
        float width = w.Content.Pursuers.Traffic.RoadBlock.Width;
        // Measured from the car's centre line: half its width, plus the gap to the barrier. The
        // loop's s picks the left side with -1 and the right with 1.
        float side = width * 0.5f + GameBuilder.BarrierGap;
        foreach (int s in new[] { -1, 1 })
        {
            // A ray along the car's length, just outside the car, meets the barrier beside it.
            var from = t.Position + t.Right * (s * side) - t.Up * 3f;
            Assert.True(w.Scene.Physics.RayCast(from, t.Up, 6f, out var hit), $"no barrier on side {s}");
            // The ray starts 3 units behind the centre and runs 6 units, ending 3 units ahead. The
            // hit must name the road block itself, so its barriers collide as part of that same
            // object.
            Assert.Same(block, hit.Object);
        }
    }
}
