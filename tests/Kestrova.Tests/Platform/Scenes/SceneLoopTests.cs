/*
 * Checks the scene's main loop: the order of work in a frame, component lifecycle, fixed-step
 * slicing, routines, caught exceptions and seeded random numbers. Most tests add a Probe, whose
 * hooks write to a list, run the scene with RunFrame, RunFixedSteps or RunSeconds, and compare the
 * list or a counter. RunFixedSteps also runs the frame part, so frame hooks and routines advance
 * with it. A routine runs to its first yield inside StartRoutine, which adds one to several of the
 * expected counts.
 */
using System.Numerics;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;

namespace Kestrova.Tests.Platform.Scenes;


public class SceneLoopTests
{
    /// <summary>Writes every hook it gets into a shared log.</summary>
    private sealed class Probe : Component, IFixedStep, IFrame, IContactHandler
    {
        public readonly List<string> Log;
        /// <summary>
        /// The log comes in through the constructor because Created already writes to it while
        /// AddComponent runs.
        /// </summary>
        public Probe(List<string> log) => Log = log;
        protected override void Created() => Log.Add("created");
        protected override void FirstEnabled() => Log.Add("first");
        protected override void Enabled() => Log.Add("enabled");
        protected override void Disabled() => Log.Add("disabled");
        public void FixedStep() => Log.Add("fixed");
        public void Frame() => Log.Add("frame");
        /// <summary>
        /// Just the start of a contact is logged, so a touch that goes on adds nothing.
        /// </summary>
        public void ContactBegan(in Contact contact) => Log.Add("contact");
    }

    [Fact]
    public void A_frame_runs_fixed_steps_physics_contacts_frame_hooks_routines_draw_then_end_of_frame()
    {
        var scene = new Scene();
        var log = new List<string>();
        var a = scene.CreateObject("a");
        a.Transform.Position = new Vector2(0, 0);
        var rb = a.AddComponent(new RigidBody());
        rb.AddBox(1, 1);
        var probe = a.AddComponent(new Probe(log));
        var b = scene.CreateObject("b");
        // Centres 0.9 apart make two one-unit boxes overlap by 0.1, so they touch in the first
        // step.
        b.Transform.Position = new Vector2(0.9f, 0);
        b.AddComponent(new RigidBody(BodyKind.Static)).AddBox(1, 1);
        scene.RunFrame(0.02f); // start-up and the first touch
        log.Clear();

        // This Probe gets a list of its own, which keeps its hooks out of the log under test; it
        // is there to own the routines.
        var c = scene.CreateObject("c").AddComponent(new Probe(new List<string>()));
        IEnumerator<Wait> Next()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                log.Add("routine");
            }
        }
        IEnumerator<Wait> End()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                log.Add("end");
            }
        }
        c.StartRoutine(Next());
        c.StartRoutine(End());
        // ContactBegan comes once per touch, so b is moved away for a frame to end the first
        // contact, then back to make a new one fall in the measured frame.
        b.Transform.Position = new Vector2(3, 0);
        scene.RunFrame(0.02f);
        b.Transform.Position = new Vector2(0.9f, 0);
        log.Clear();
        // 0.02 s is exactly one fixed step, hence a single "fixed". The callback stands where
        // drawing happens, between the routines and the end-of-frame ones.
        scene.RunFrame(0.02f, () => log.Add("draw"));
        Assert.Equal(["fixed", "contact", "frame", "routine", "draw", "end"], log);
    }

    [Fact]
    public void Lifecycle_runs_created_enabled_then_first_enabled_before_any_step_and_disabled_on_deactivation()
    {
        var scene = new Scene();
        var log = new List<string>();
        var o = scene.CreateObject("o");
        o.AddComponent(new Probe(log));
        // Both hooks have run by the time AddComponent returns; the first-enabled hook waits for
        // the loop.
        Assert.Equal(["created", "enabled"], log);
        scene.RunFixedSteps(1);
        Assert.Equal(["created", "enabled", "first", "fixed", "frame"], log);

        log.Clear();
        o.SetActive(false);
        // Setting the state an object already has must fire no hook, and the step run while it is
        // off must log nothing. "first" does not come again on reactivation.
        o.SetActive(false);
        scene.RunFixedSteps(1);
        o.SetActive(true);
        o.SetActive(true);
        scene.RunFixedSteps(1);
        Assert.Equal(["disabled", "enabled", "fixed", "frame"], log);
    }

    [Fact]
    public void A_component_made_on_an_inactive_object_is_never_enabled_until_the_object_is()
    {
        var scene = new Scene();
        var log = new List<string>();
        var parent = scene.CreateObject("parent", active: false);
        // The child is not switched off itself: its parent's state alone holds back the enabled
        // hook.
        var child = scene.CreateObject("child", parent);
        child.AddComponent(new Probe(log));
        scene.RunFixedSteps(2);
        Assert.Equal(["created"], log);
        parent.SetActive(true);
        scene.RunFixedSteps(1);
        Assert.Equal(["created", "enabled", "first", "fixed", "frame"], log);
    }

    [Fact]
    public void Deactivating_an_object_stops_the_routines_its_components_started()
    {
        var scene = new Scene();
        var o = scene.CreateObject("o");
        var c = o.AddComponent(new Probe([]));
        int passes = 0;
        IEnumerator<Wait> Count()
        {
            while (true)
            {
                passes++;
                yield return Wait.NextFrame;
            }
        }
        c.StartRoutine(Count());
        scene.RunFixedSteps(3);
        o.SetActive(false);
        o.SetActive(true);
        scene.RunFixedSteps(3);
        // One pass at the start and three from the frames make 4. Switching the object back on
        // does not resume the routine, or the count would go up to 7.
        Assert.Equal(4, passes);
    }

    [Theory]
    [InlineData(30, 1f / 30f, 50)]
    [InlineData(60, 1f / 60f, 50)]
    [InlineData(1, 0.5f, 5)] // a long hitch is clamped to 0.1 s
    public void Fixed_steps_slice_game_time(int frames, float frameLength, int expectedSteps)
    {
        var scene = new Scene();
        for (int i = 0; i < frames; i++) scene.RunFrame(frameLength);
        Assert.Equal(expectedSteps, scene.Time.FixedStepCount);
    }

    [Fact]
    public void A_30_fps_frame_gets_one_or_two_fixed_steps_in_a_steady_pattern()
    {
        var scene = new Scene();
        var perFrame = new List<long>();
        for (int i = 0; i < 6; i++)
        {
            long before = scene.Time.FixedStepCount;
            scene.RunFrame(1f / 30f);
            perFrame.Add(scene.Time.FixedStepCount - before);
        }
        // Left-over time carries on: 0.033 s gives one step and leaves 0.013; the next frame has
        // 0.047, two steps, and leaves 0.007; the third has 0.04, two steps and nothing over. So
        // three frames share five steps.
        Assert.Equal([1, 2, 2, 1, 2, 2], perFrame);
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_and_game_time_waits_but_frames_and_next_frame_routines_go_on()
    {
        var scene = new Scene();
        var log = new List<string>();
        var c = scene.CreateObject("o").AddComponent(new Probe(log));
        int frameRoutine = 0, timedRoutine = 0;
        IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                frameRoutine++;
                yield return Wait.NextFrame;
            }
        }
        IEnumerator<Wait> EveryHalfSecond()
        {
            while (true)
            {
                // The wait comes before the count, so timedRoutine counts half seconds that have
                // fully passed.
                yield return Wait.Seconds(0.5f);
                timedRoutine++;
            }
        }
        c.StartRoutine(EveryFrame());
        c.StartRoutine(EveryHalfSecond());
        scene.Time.TimeScale = 0f;
        log.Clear();
        scene.RunSeconds(2f);
        Assert.DoesNotContain("fixed", log);
        Assert.Contains("frame", log);
        Assert.Equal(0, timedRoutine);
        // Two seconds are 60 frames, plus the pass made when the routine started.
        Assert.Equal(61, frameRoutine);
        Assert.Equal(0f, scene.Time.Time);

        scene.Time.TimeScale = 1f;
        // The extra 0.01 s makes sure the second half-second wait is over despite rounding.
        scene.RunSeconds(1.01f);
        Assert.Equal(2, timedRoutine);
    }

    [Fact]
    public void Delayed_and_repeated_calls_are_routines_in_game_time()
    {
        var scene = new Scene();
        var c = scene.CreateObject("o").AddComponent(new Probe([]));
        var calls = new List<float>();
        // The delayed call adds -1, which no game time can be, so its place among the repeated
        // calls can be seen.
        c.Invoke(() => calls.Add(-1), 0.5f);
        c.InvokeRepeating(() => calls.Add(scene.Time.Time), 0f, 1f);
        // With a delay of 0 the first repeated call is made inside InvokeRepeating, before a frame
        // has run.
        Assert.Equal([0f], calls);
        scene.RunSeconds(2.05f);
        // The order is 0, then -1 at 0.5 s, then about 1 and 2. The times are compared to one
        // decimal because calls fall on frames, not on the exact second.
        Assert.Equal(4, calls.Count);
        Assert.Equal(-1, calls[1]);
        Assert.Equal(1f, calls[2], 1);
        Assert.Equal(2f, calls[3], 1);
    }

    [Fact]
    public void Routines_stop_by_handle_by_name_and_all_at_once()
    {
        var scene = new Scene();
        var c = scene.CreateObject("o").AddComponent(new Probe([]));
        static IEnumerator<Wait> Forever()
        {
            while (true) yield return Wait.NextFrame;
        }
        var a = c.StartRoutine(Forever(), "A");
        c.StartRoutine(Forever(), "B");
        // Two routines may share a name; StopRoutines("B") must end both, while the handle ended
        // "A" alone.
        c.StartRoutine(Forever(), "B");
        a.Stop();
        Assert.Equal(2, c.RunningRoutineCount());
        c.StopRoutines("B");
        Assert.Equal(0, c.RunningRoutineCount());
        c.StartRoutine(Forever());
        c.StopAllRoutines();
        scene.RunFixedSteps(2);
        Assert.Equal(0, c.RunningRoutineCount());
    }

    [Fact]
    public void Ended_routines_are_reused_and_a_stale_handle_stops_nothing()
    {
        var scene = new Scene();
        var c = scene.CreateObject("o").AddComponent(new Quiet());
        static IEnumerator<Wait> Frames(int n)
        {
            for (int i = 0; i < n; i++) yield return Wait.NextFrame;
        }
        var first = c.StartRoutine(Frames(1));
        scene.RunFixedSteps(3);
        Assert.False(first.IsRunning);
        var second = c.StartRoutine(Frames(100));
        // The second routine may have taken over the first one's place, so the old handle has to
        // know that its own run is over and leave the new one alone.
        first.Stop();
        Assert.True(second.IsRunning);
        Assert.Equal(1, c.RunningRoutineCount());

        // A reused body runs again in a reused routine, as a heavy pursuer's slow-down does.
        var body = new CountDown();
        for (int i = 0; i < 3; i++)
        {
            // The body must be wound up again before each start, as a finished run leaves its
            // counter below zero.
            body.Reset(2);
            var h = c.StartRoutine(body);
            Assert.True(h.IsRunning);
            scene.RunFixedSteps(3);
            Assert.False(h.IsRunning);
        }
    }

    private sealed class Quiet : Component;

    /// <summary>A reusable routine body that waits a number of frames.</summary>
    private sealed class CountDown : IEnumerator<Wait>
    {
        private int left;
        public void Reset(int frames) => left = frames;
        public Wait Current => Wait.NextFrame;
        object System.Collections.IEnumerator.Current => Current;
        /// <summary>
        /// After Reset(2) this gives true, true, false. The first call comes at the start, so the
        /// routine ends in the second frame and three frames are enough.
        /// </summary>
        public bool MoveNext() => left-- > 0;
        /// <summary>
        /// The interface's Reset does nothing; the overload that takes a number is the one that
        /// rewinds the body.
        /// </summary>
        void System.Collections.IEnumerator.Reset() { }
        /// <summary>
        /// Nothing is released here, so the same object can be started again after its routine has
        /// ended.
        /// </summary>
        public void Dispose() { }
    }

    private sealed class Thrower : Component, IFixedStep
    {
        public int Steps;
        public void FixedStep()
        {
            // Counted before the throw, so Steps shows how often the hook was called, not how
            // often it finished.
            Steps++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_hook_is_caught_counted_with_its_component_and_the_loop_goes_on()
    {
        var scene = new Scene();
        var thrower = scene.CreateObject("o").AddComponent(new Thrower());
        var log = new List<string>();
        scene.CreateObject("p").AddComponent(new Probe(log));
        scene.RunFixedSteps(3);
        // Three calls in three steps: a component that throws is not switched off. The Probe, made
        // after it, still gets its three steps, so the exception does not cut the pass short.
        Assert.Equal(3, thrower.Steps);
        Assert.Equal(3, scene.Exceptions.Count);
        Assert.All(scene.Exceptions, e => Assert.Equal("Thrower", e.Component));
        Assert.Equal(3, log.Count(l => l == "fixed"));
    }

    [Fact]
    public void Seeded_random_repeats_and_keeps_its_ranges()
    {
        var a = new GameRandom(7);
        // Both generators must be asked for the same things in the same order, since each draw
        // moves the sequence on.
        var b = new GameRandom(7);
        for (int i = 0; i < 200; i++)
        {
            float f = a.Range(0.65f, 1.25f);
            Assert.Equal(f, b.Range(0.65f, 1.25f));
            Assert.InRange(f, 0.65f, 1.25f);
            int n = a.Range(0, 9);
            Assert.Equal(n, b.Range(0, 9));
            // The upper end of the whole-number range is left out: Range(0, 9) gives 0 to 8.
            Assert.InRange(n, 0, 8);
            var p = a.InsideUnitCircle();
            Assert.Equal(p, b.InsideUnitCircle());
            Assert.True(p.LengthSquared() <= 1f);
        }
    }
}
