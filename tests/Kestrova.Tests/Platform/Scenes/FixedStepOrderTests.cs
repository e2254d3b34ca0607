/*
 * Checks in which order a scene calls FixedStep on its components. Small Stepper subclasses, alike
 * but for their type, write to one shared log, and the tests compare that log with the order given
 * to OrderFixedSteps or, without one, with the order of creation.
 */
using Kestrova.Platform.Scenes;

namespace Kestrova.Tests.Platform.Scenes;


public class FixedStepOrderTests
{
    private class Stepper : Component, IFixedStep
    {
        public List<string> Log = null!;
        public string Name = "";
        public Action? OnStep;
        protected override void FirstEnabled() => Log.Add(Name + " first");
        /// <summary>
        /// The name is logged before OnStep runs, so whatever OnStep sets off appears after it in
        /// the log.
        /// </summary>
        public void FixedStep()
        {
            Log.Add(Name);
            OnStep?.Invoke();
        }
    }

    private sealed class Reader : Stepper;
    private sealed class Writer : Stepper;
    private class Follower : Stepper;
    private sealed class LateFollower : Follower;
    private sealed class Loose : Stepper;

    /// <summary>
    /// Log and Name are set before the component joins the scene, so its hooks find them in place.
    /// </summary>
    private static T Add<T>(Scene scene, List<string> log, string name) where T : Stepper, new() =>
        scene.CreateObject(name).AddComponent(new T { Log = log, Name = name });

    [Fact]
    public void Steps_run_in_the_declared_order_whatever_order_the_components_were_made_in()
    {
        var scene = new Scene();
        var log = new List<string>();
        // Declared before and after some are made: both end in the one order.
        Add<Loose>(scene, log, "loose");
        Add<Reader>(scene, log, "reader 1");
        scene.OrderFixedSteps([typeof(Writer), typeof(Reader), typeof(Follower)]);
        Add<LateFollower>(scene, log, "late follower");
        Add<Reader>(scene, log, "reader 2");
        Add<Writer>(scene, log, "writer");
        scene.RunFixedSteps(1);
        // The first step also logs the "first" entries; clearing them leaves the bare step order
        // of the second.
        log.Clear();
        scene.RunFixedSteps(1);
        // A subclass runs at its base's place; one type keeps the order its components were made in; the undeclared come last.
        Assert.Equal(["writer", "reader 1", "reader 2", "late follower", "loose"], log);
        Assert.Equal([typeof(Writer), typeof(Reader), typeof(Follower)], scene.FixedStepOrder);
    }

    [Fact]
    public void Without_a_declared_order_steps_run_in_the_order_the_components_were_made()
    {
        var scene = new Scene();
        var log = new List<string>();
        Add<Writer>(scene, log, "b");
        Add<Reader>(scene, log, "a");
        scene.RunFixedSteps(1);
        // Both first-enabled hooks come before either step: they run as a group, not each just
        // ahead of its own step.
        Assert.Equal(["b first", "a first", "b", "a"], log);
    }

    [Fact]
    public void A_component_switched_on_by_an_earlier_step_gets_its_first_enabled_hook_before_its_step()
    {
        var scene = new Scene();
        var log = new List<string>();
        scene.OrderFixedSteps([typeof(Writer), typeof(Reader)]);
        var reader = scene.CreateObject("reader", active: false).AddComponent(new Reader { Log = log, Name = "reader" });
        var writer = Add<Writer>(scene, log, "writer");
        // The reader was made first but is declared after the writer, so it is switched on before
        // its turn comes and must still step in the same pass.
        writer.OnStep = () => reader.Owner.SetActive(true);
        scene.RunFixedSteps(1);
        Assert.Equal(["writer first", "writer", "reader first", "reader"], log);
    }

    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(Writer), typeof(Writer))]
    public void An_order_that_lists_a_type_twice_or_one_without_a_step_is_refused(params Type[] order)
    {
        var scene = new Scene();
        Assert.Throws<ArgumentException>(() => scene.OrderFixedSteps(order));
    }
}
