/*
 * Checks that a world from WorldFixture.Build is completely wired and shares nothing with another
 * world. One test walks the components by reflection looking for null references, one compares the
 * fixed steppers with the declared order, and one plays two worlds side by side. They work on the
 * real built scene, so a component added later is covered without a change here.
 */
using System.Numerics;
using System.Reflection;
using Kestrova.Flow;
using Kestrova.Platform.Scenes;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Setup;

public class SceneWiringTests
{
    /// <summary>Every reference a component declares as never null, that is null in the built scene.</summary>
    /// <param name="liveOnly">Only components that have been enabled: the others find their siblings when first enabled.</param>
    private static List<string> UnsetReferences(GameWorld w, bool liveOnly)
    {
        // Reads the nullable annotations at run time, which is how a field declared with a
        // question mark is told from one that must be set.
        var nullability = new NullabilityInfoContext();
        var unset = new List<string>();
        foreach (var o in w.Scene.Objects)
        {
            foreach (var c in o.Components)
            {
                if (liveOnly && !c.IsActiveAndEnabled) continue;
                // Reflection on a derived type doesn't return the private fields of its base
                // classes, so each level is visited in turn. DeclaredOnly keeps an inherited field
                // from being listed twice.
                for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                {
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                                  BindingFlags.DeclaredOnly))
                    {
                        if (f.FieldType.IsValueType) continue;
                        // Fields of unknown nullability, from code without annotations, are
                        // skipped along with the nullable ones.
                        if (nullability.Create(f).ReadState != NullabilityState.NotNull) continue;
                        if (f.GetValue(c) == null) unset.Add($"{o.Name}: {t.Name}.{f.Name}");
                    }
                }
            }
        }
        return unset;
    }

    [Fact]
    public void Every_component_of_a_built_scene_has_every_reference_it_cannot_do_without()
    {
        var w = WorldFixture.Build();
        // Checked before and after play starts, because starting the game can enable components
        // that the first walk passed over.
        Assert.Empty(UnsetReferences(w, liveOnly: true));
        w.PlayButton.Tap();
        w.Scene.RunSeconds(1f);
        Assert.Empty(UnsetReferences(w, liveOnly: true));

        // The waiting pool copies, the other garage cars and the hidden screens too, once they have been enabled.
        var all = WorldFixture.Build();
        foreach (var o in all.Scene.Objects)
        {
            // Both switches are needed: an active object can still hold a disabled component, and
            // an enabled component on an inactive object doesn't run.
            o.SetActive(true);
            foreach (var c in o.Components) c.IsEnabled = true;
        }
        // One frame lets the newly enabled components find their siblings before the walk, which
        // now takes in every component.
        all.Scene.RunFrame(1f / 30f);
        Assert.Empty(UnsetReferences(all, liveOnly: false));
    }

    [Fact]
    public void Every_fixed_step_of_the_game_runs_at_a_declared_place_controls_before_the_car()
    {
        var w = WorldFixture.Build();
        var order = w.Scene.FixedStepOrder;
        Assert.Equal(FixedStepOrder.Types, order);
        // IsInstanceOfType also accepts a subclass of a declared type. A stepper that matches no
        // declared type has no set place in the order and is listed by name in the failure.
        var undeclared = w.Scene.FixedSteppers.Where(c => !order.Any(t => t.IsInstanceOfType(c))).Select(c => c.ToString()).ToList();
        Assert.Empty(undeclared);
        var steppers = w.Scene.FixedSteppers.ToList();
        int controls = steppers.IndexOf(w.Controls);
        // IndexOf answers -1 for a missing item, and any car's index would be greater than that,
        // so the check below means nothing unless the controls were found.
        Assert.True(controls >= 0);
        Assert.All(w.Garage.CloneCars, car => Assert.True(steppers.IndexOf(car!.GetComponent<Kestrova.Driving.PlayerMovement>()!) > controls));
    }

    [Fact]
    public void Two_worlds_on_one_thread_each_spawn_from_their_own_pools()
    {
        // Both worlds are built before either plays, so a pool kept in static state would show up
        // as the first world using the second's.
        var first = WorldFixture.Build(seed: 3);
        var second = WorldFixture.Build(seed: 4);
        foreach (var w in new[] { first, second })
        {
            w.PlayButton.Tap();
            w.Scene.RunFixedSteps(1);
            // Due at once: the next step brings a pursuer and a star.
            w.Spawner.spawntimer = 10f;
            w.Stars.spawntimer = 10f;
            w.Scene.RunFixedSteps(1);
        }

        // Runs the same checks from each side, so that sharing in either direction is caught.
        foreach (var (w, other) in new[] { (first, second), (second, first) })
        {
            // The enemies list holds spawned stars as well as pursuers, so both are looked for in
            // it by tag.
            Assert.Contains(w.Pooler.enemies, o => o.Tag == "Enemy");
            Assert.Contains(w.Pooler.enemies, o => o.Tag == "Star");
            Assert.All(w.Pooler.enemies, o => Assert.Same(w.Scene, o.Scene));
            Assert.Same(w.Pooler, w.GameState.ObjectPooler);
            Assert.Same(w.Pooler, w.Spawner.objectpooler);
            Assert.Same(w.Pooler, w.Stars.objectpooler);
            Assert.Same(w.Pooler, w.Pause.ObjectPooler);
            Assert.NotSame(other.Pooler, w.Pooler);
        }

        // A restart clears only its own world's pursuers.
        int secondOut = second.Pooler.enemies.Count;
        first.GameState.RestartPressed();
        Assert.Empty(first.Pooler.enemies);
        Assert.Equal(secondOut, second.Pooler.enemies.Count);
        Assert.Equal(State.Playing, second.GameState.currentstate);
        Assert.NotEqual(Vector2.Zero, second.PlayerCar.Transform.Position);
    }
}
