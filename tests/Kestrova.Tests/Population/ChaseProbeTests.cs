/*
 * Measures how strongly each of the six probes pushes when a wall or another object is in its way.
 * Each test builds a bare scene with static boxes and casts the probe table of a car at the
 * origin, without spawning a car. A probe yields the unused part of its ray times its weight, and
 * 0 when it reaches nothing. The tests also cover which tags a probe ignores and how RayProbe.Sum
 * gathers the six values into a right and a left total.
 */
using System.Numerics;
using Kestrova.Driving;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;

namespace Kestrova.Tests.Population;


/// <summary>The six feelers of both police cars against walls at known places, the car at the origin facing +y.</summary>
public class ChaseProbeTests
{
    /// <summary>
    /// The names give the near face, the side the probes meet: centre less half the size. "ahead
    /// y=5" has its centre at 10 and is 10 deep, so its face is at 5. The 100-unit width lets the
    /// wall span all the probes.
    /// </summary>
    private static readonly Dictionary<string, (Vector2 Center, Vector2 Size)> Walls = new()
    {
        ["ahead y=5"] = (new(0, 10), new(100, 10)),
        ["ahead y=11"] = (new(0, 16), new(100, 10)),
        ["right x=1.5"] = (new(6.5f, 0), new(10, 100)),
        ["right x=1.2"] = (new(6.2f, 0), new(10, 100)),
        ["left x=-1.5"] = (new(-6.5f, 0), new(10, 100)),
    };

    /// <summary>
    /// The body is static, so a box stays where it is put. The tag decides how the probes treat it,
    /// and a trigger box still takes part in the casts.
    /// </summary>
    private static SceneObject Box(Scene scene, Vector2 center, Vector2 size, string tag, bool trigger = false)
    {
        var o = scene.CreateObject(tag);
        o.Tag = tag;
        o.Transform.Position = center;
        o.AddComponent(new RigidBody(BodyKind.Static)).AddBox(size.X, size.Y, trigger: trigger);
        return o;
    }

    /// <summary>
    /// Fixes the car's pose: origin, +y forward, +x right. The result keeps the table's casting
    /// order, which the expected arrays depend on.
    /// </summary>
    private static float[] Strengths(ReadOnlySpan<RayProbe> probes, Scene scene)
    {
        var s = new float[probes.Length];
        for (int i = 0; i < probes.Length; i++)
            s[i] = probes[i].Strength(scene.Physics, Vector2.Zero, Vector2.UnitY, Vector2.UnitX, out _);
        return s;
    }

    // Probes in casting order: 1 side right, 2 side left, 3 diagonal right, 4 diagonal left, 5 long right, 6 long left.
    public static TheoryData<string, string, float[]> ProbeTable => new()
    {
        { "patrol", "ahead y=5", [0, 0, 10.584f, 10.584f, 9.921f, 9.921f] },
        { "patrol", "ahead y=11", [0, 0, 0, 0, 3.802f, 3.802f] },
        { "patrol", "right x=1.5", [9, 0, 13.938f, 0, 6.351f, 0] },
        { "patrol", "left x=-1.5", [0, 9, 0, 13.938f, 0, 6.351f] },
        { "special", "ahead y=5", [0, 0, 21.961f, 21.961f, 20.965f, 20.965f] },
        { "special", "right x=1.5", [10.5f, 0, 9.077f, 0, 0, 0] },
        { "special", "right x=1.2", [12.6f, 0, 15.261f, 0, 3.880f, 0] },
        { "special", "left x=-1.5", [0, 10.5f, 0, 9.077f, 0, 0] },
    };

    /// <summary>
    /// The forward probes start at y = 1, so "ahead y=5" is 4 units on. A patrol diagonal runs 0.5
    /// sideways for each unit ahead and covers 4 × √1.25 = 4.472 of its 8, leaving 3.528 × 3 =
    /// 10.584. The long probe covers 4 × √1.04 = 4.079 of 14, leaving 9.921 at weight 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProbeTable))]
    public void Each_probe_pushes_by_what_is_left_of_its_ray_times_its_weight(string kind, string wall, float[] expected)
    {
        var scene = new Scene();
        var (center, size) = Walls[wall];
        Box(scene, center, size, "Map");
        var probes = kind == "patrol" ? EnemyMovement.ProbeTable : SpecialMovement.ProbeTable;
        var got = Strengths(probes, scene);
        // The expected values are rounded to three decimals, hence the tolerance of 0.005. The
        // message counts probes from 1, as the table's comment does.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - got[i]) < 0.005f, $"probe {i + 1}: expected {expected[i]}, got {got[i]}");
    }

    [Theory]
    [InlineData("Player", false)]
    [InlineData("Enemy", false)]
    [InlineData("Star", true)]
    public void A_forward_probe_whose_first_hit_is_traffic_gives_nothing_though_a_wall_lies_behind_but_a_side_probe_sees_it(
        string tag, bool trigger)
    {
        var scene = new Scene();
        Box(scene, new Vector2(0, 10), new Vector2(100, 10), "Map");
        // Its near face is at y = 2.5, in front of the wall at 5, and it is wide enough for all
        // four forward probes to meet it first.
        Box(scene, new Vector2(0, 3), new Vector2(2, 1), tag, trigger);
        Box(scene, new Vector2(2, 0), new Vector2(1, 1), tag, trigger);
        var got = Strengths(EnemyMovement.ProbeTable, scene);
        // The side probe meets the box beside the car at x = 1.5 and gives the same 9 as a map
        // wall there, whatever the tag. The forward probes give 0 and do not look past the first
        // hit.
        Assert.Equal([9f, 0f, 0f, 0f, 0f, 0f], got);
    }

    [Fact]
    public void Any_other_first_hit_counts_at_its_own_distance()
    {
        var scene = new Scene();
        Box(scene, new Vector2(0, 10), new Vector2(100, 10), "Map");
        // Placed like the traffic box above, but with a tag that the forward probes do not ignore.
        Box(scene, new Vector2(0, 3), new Vector2(2, 1), "Untagged");
        var got = Strengths(EnemyMovement.ProbeTable, scene);
        // The blocker's near face is 1.5 ahead of the probes' start.
        Assert.Equal((8 - 1.5f * MathF.Sqrt(1.25f)) * 3, got[2], 3);
        // The result is 14 - 1.530 = 12.470, more than the 9.921 the wall behind would give, so
        // the nearer box is what was measured.
        Assert.Equal(14 - 1.5f * MathF.Sqrt(1.04f), got[4], 3);
    }

    [Fact]
    public void The_sums_add_right_hand_probes_and_left_hand_probes_apart()
    {
        var scene = new Scene();
        Box(scene, new Vector2(6.5f, 0), new Vector2(10, 100), "Map");
        RayProbe.Sum(EnemyMovement.ProbeTable, scene.Physics, Vector2.Zero, Vector2.UnitY, Vector2.UnitX, out var hit,
            out float right, out float left);
        // The right total is 29.289, from probes 1, 3 and 5; the left-hand ones miss the wall.
        Assert.Equal(9f + 13.938f + 6.351f, right, 2);
        Assert.Equal(0f, left);
        // The hit handed back is empty although three probes met the wall, so it cannot be read as
        // telling whether any probe hit.
        Assert.False(hit.Hit);
    }
}
