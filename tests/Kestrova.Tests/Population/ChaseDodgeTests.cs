/*
 * Checks how a pursuer reports close dodges and how the heavy car counts crashes and slows down.
 * The dodge tests put one pursuer at chosen distances behind a parked player and read the camera
 * zoom, the pursuer's flags and the dodge counter after each step. The heavy-car tests feed
 * contacts straight into ContactBegan, so a crash needs no collision. Two of them step the car or
 * the pool by hand, while the slow-down test runs the scene clock. Each test builds its own world,
 * and within a test the order of steps matters because flags, cool-down and crash count carry
 * over.
 */
using System.Numerics;
using Kestrova.Driving;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Population;

/// <summary>Close dodges as the pursuers report them, and the heavy car's crash counter and slow-downs.</summary>
public class ChaseDodgeTests
{
    /// <summary>
    /// A marker the step itself does not produce: the zoom targets expected here run from 10.75 to
    /// 14. StepAt writes it before the step, so finding it afterwards means the camera was not
    /// called.
    /// </summary>
    private const float NoCall = -1f;

    /// <summary>A run under way with the player's car standing still at the spawn point.</summary>
    private static GameWorld Run()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        // With no drive force the player's car stays put, so distances measured from it hold for
        // the whole test.
        w.PlayerCar.GetComponent<PlayerMovement>()!.accforce = 0f;
        return w;
    }

    private static (GameWorld w, EnemyMovement em) Chasing()
    {
        var w = Run();
        // Nine units is outside the 6 units within which the passes below see the camera called,
        // so no approach has begun yet.
        return (w, w.Spawn<EnemyMovement>(w.PlayerCar.Transform.Position - new Vector2(0, 9)));
    }

    /// <summary>One step of the pursuer at <paramref name="m"/> units behind the player; the camera's zoom target tells whether it called IsClose.</summary>
    private static (float zoom, bool isclose, bool hasdetected, int dodges) StepAt(GameWorld w, EnemyMovement em, float m)
    {
        // The position is rewritten before each step, so the distance is exactly the one asked
        // for, whatever the pursuer's own drive would do.
        em.Transform.Position = w.PlayerCar.Transform.Position - new Vector2(0, m);
        w.CameraFollow.target = NoCall;
        em.FixedStep();
        // Rounding to three decimals lets callers compare whole tuples for equality. The expected
        // zooms fit 8.15 + 1.3 × distance, held at 14: 3 units gives 12.05, while 5 units would
        // give 14.65 and is cut to 14.
        return (MathF.Round(w.CameraFollow.target, 3), em.isclose, em.hasdetected, w.CloseDodge.realclosecounter);
    }

    // m, camera zoom target after the step (NoCall: IsClose not called), isclose, hasdetected, dodges counted.
    public static TheoryData<string, (float m, float zoom, bool isclose, bool hasdetected, int dodges)[]> Passes => new()
    {
        {
            "a clean pass",
            [
                (8f, NoCall, false, false, 0), (5f, 14f, false, false, 0), (3f, 12.05f, false, false, 0),
                (2.4f, 11.27f, true, false, 0), (2f, 10.75f, true, false, 0), (2.6f, 11.53f, false, true, 1),
                (7f, NoCall, false, true, 1),
            ]
        },
        {
            "exactly 2.5 enters and leaves in one step",
            [(4f, 13.35f, false, false, 0), (2.5f, 11.4f, false, true, 1)]
        },
        {
            "a graze that never comes within 2.5",
            [(6f, 14f, false, false, 0), (2.51f, 11.413f, false, false, 0), (6.01f, NoCall, false, false, 0)]
        },
    };

    /// <summary>
    /// In the clean pass 2.4 sets isclose, and the later step at 2.6 clears it, sets hasdetected
    /// and counts one dodge. At exactly 2.5 both the entering and the leaving condition hold, so a
    /// single step counts the dodge. At 2.51 neither flag is touched, so leaving without having
    /// entered counts nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Passes))]
    public void A_dodge_is_a_pursuer_that_comes_within_2_5_units_and_gets_out_again(
        string pass, (float m, float zoom, bool isclose, bool hasdetected, int dodges)[] steps)
    {
        var (w, em) = Chasing();
        foreach (var s in steps)
        {
            // The steps share one pursuer, so each row depends on the flags left by the rows
            // before it.
            var got = StepAt(w, em, s.m);
            Assert.True((s.zoom, s.isclose, s.hasdetected, s.dodges) == got, $"{pass}, at {s.m}: {got}");
        }
    }

    [Fact]
    public void A_pursuer_that_wrecks_inside_the_circle_reports_no_dodge_but_still_counts_as_near()
    {
        var (w, em) = Chasing();
        StepAt(w, em, 4f);
        Assert.True(StepAt(w, em, 2f).isclose);
        // The wreck comes while isclose is set. From then on the step still drives the camera
        // (12.05 at 3 units) but no longer clears isclose or counts a dodge, even at 8 units.
        em.ContactBegan(ChaseKit.ContactWith(w.AnyWall()));
        Assert.Equal((12.05f, true, false, 0), StepAt(w, em, 3f));
        Assert.Equal((NoCall, true, false, 0), StepAt(w, em, 8f));
    }

    [Fact]
    public void After_a_dodge_the_same_pursuer_reports_none_for_a_second_of_steps()
    {
        var (w, em) = Chasing();
        StepAt(w, em, 2f);
        Assert.Equal(1, StepAt(w, em, 3f).dodges);
        // These steps stay outside 2.5 units, so they only use up cool-down time.
        for (int i = 0; i < 20; i++) StepAt(w, em, 3f);
        StepAt(w, em, 2f);
        // A second approach inside the cool-down does clear isclose on the way out, but the
        // counter stays at 1.
        Assert.Equal((false, true, 1), Flags(StepAt(w, em, 3f)));
        // 23 steps of the 50-step cool-down are gone; 26 more still leave it running, 28 end it.
        for (int i = 0; i < 26; i++) StepAt(w, em, 3f);
        Assert.True(em.hasdetected);
        StepAt(w, em, 3f);
        StepAt(w, em, 3f);
        Assert.False(em.hasdetected);
        // Once the cool-down has ended its timer is back at 1, ready for the next dodge, and the
        // approach that follows counts as the second.
        Assert.Equal(1f, em.detectedrestart);
        StepAt(w, em, 2f);
        Assert.Equal(2, StepAt(w, em, 3f).dodges);
    }

    /// <summary>
    /// Drops the zoom, so a test about the flags and the counter does not depend on camera numbers.
    /// </summary>
    private static (bool, bool, int) Flags((float zoom, bool isclose, bool hasdetected, int dodges) s) => (s.isclose, s.hasdetected, s.dodges);

    [Fact]
    public void The_heavy_pursuer_survives_three_crashes_and_is_wrecked_by_the_fourth_each_one_counted_and_shaken()
    {
        var w = Run();
        var sm = w.Spawn<SpecialMovement>(w.PlayerCar.Transform.Position - new Vector2(0, 9), counter: 6);
        sm.FixedStep();
        int wrecks = 0;
        // Subscribed before the first crash, so a wreck reported too early, by one of the first
        // three, would show in the count.
        w.Pooler.PursuerWrecked += o => wrecks++;
        int shakes = w.CameraFollow.RunningShakes;
        var wall = w.AnyWall();
        for (int i = 1; i <= 3; i++)
        {
            sm.ContactBegan(ChaseKit.ContactWith(wall));
            Assert.Equal((i, false), (sm.crashcounter, sm.hascrashed));
        }
        sm.ContactBegan(ChaseKit.ContactWith(wall));
        // The fourth crash sets the counter back to 0 rather than leaving it at 4, so hascrashed
        // is what tells a wreck from a fresh car.
        Assert.Equal((0, true), (sm.crashcounter, sm.hascrashed));
        Assert.Equal(1, wrecks);
        Assert.Equal(shakes + 4, w.CameraFollow.RunningShakes);
        // Each crash starts its own slow-down, the wrecking one included, and they run side by
        // side instead of replacing one another.
        Assert.Equal(4, sm.RunningRoutineCount("ReduceSpeed"));
        sm.FixedStep();
        Assert.Equal(0f, sm.accforce);
    }

    [Fact]
    public void A_heavy_pursuer_keeps_its_crash_count_through_the_pool_and_drops_its_slow_downs()
    {
        var w = Run();
        var sm = w.Spawn<SpecialMovement>(new Vector2(300, 300));
        sm.ContactBegan(ChaseKit.ContactWith(w.AnyWall()));
        sm.ContactBegan(ChaseKit.ContactWith(w.AnyWall()));
        // Leaving play stops the running slow-downs, but the crash count of 2 stays on the copy.
        sm.Owner.SetActive(false);
        Assert.Equal(0, sm.RunningRoutineCount("ReduceSpeed"));
        // The special pool holds eight copies and hands them out in turn, so seven other spawns
        // bring the first copy round again.
        for (int i = 0; i < 7; i++) w.Spawn<SpecialMovement>(new Vector2(300 + 3 * i, 320));
        var again = w.Spawn<SpecialMovement>(new Vector2(300, 300), counter: 8);
        Assert.Same(sm, again);
        // The force is the full 36 of spawn count 8, with no trace of the slow-down. The two old
        // crashes still count, so two more wreck the car.
        Assert.Equal((2, 36f), (again.crashcounter, again.accforce));
        again.ContactBegan(ChaseKit.ContactWith(w.AnyWall()));
        again.ContactBegan(ChaseKit.ContactWith(w.AnyWall()));
        Assert.True(again.hascrashed);
    }

    [Fact]
    public void Two_crashes_a_second_apart_slow_the_heavy_pursuer_until_1_5_s_after_the_first()
    {
        var w = Run();
        // Far off the map, so it meets nothing while the clock runs.
        var sm = w.Spawn<SpecialMovement>(new Vector2(300, 300), counter: 9);
        var wall = w.AnyWall();
        sm.ContactBegan(ChaseKit.ContactWith(wall));
        Assert.Equal(SpecialMovement.SlowForce, sm.accforce);
        // A step lasts 0.02 s, so 50 steps put the second crash 1 s after the first.
        w.Scene.RunFixedSteps(50);
        sm.ContactBegan(ChaseKit.ContactWith(wall));
        Assert.Equal(2, sm.RunningRoutineCount("ReduceSpeed"));
        // That makes 74 steps, 1.48 s after the first crash, just short of its 1.5 s. Two more
        // steps reach 1.52 s.
        w.Scene.RunFixedSteps(24);
        Assert.Equal(SpecialMovement.SlowForce, sm.accforce);
        w.Scene.RunFixedSteps(2);
        // The first slow-down to end restores the full force, although the second is still
        // running; overlapping slow-downs do not add up.
        Assert.Equal(38f, sm.accforce);
        Assert.Equal(1, sm.RunningRoutineCount("ReduceSpeed"));
        w.Scene.RunFixedSteps(48);
        Assert.Equal(38f, sm.accforce);
        // The clock goes from 124 to 127 steps, past 2.5 s, where the second slow-down ends and
        // leaves the force at 38.
        w.Scene.RunFixedSteps(3);
        Assert.Equal(0, sm.RunningRoutineCount("ReduceSpeed"));
        Assert.Equal(38f, sm.accforce);
    }
}
