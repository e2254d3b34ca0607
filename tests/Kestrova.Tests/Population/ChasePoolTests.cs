/*
 * Checks the object pools behind the chase: what they hold once the world is built, in what order
 * copies are handed out and what a spawn changes on a copy. Each pool is a queue used as a ring,
 * so a spawn takes the oldest copy and puts it at the back, whether or not it is still in play.
 * Spawning also adds to the shared enemies list and claims an indicator. State that is reset when
 * a copy is enabled stays as it was if the copy was active when taken over.
 */
using System.Numerics;
using Kestrova.Driving;
using Kestrova.Platform.Scenes;
using Kestrova.Population;
using Kestrova.Presentation;
using Kestrova.Progression;
using Kestrova.Tests.Game;
using Microsoft.Extensions.Logging;

namespace Kestrova.Tests.Population;

/// <summary>
/// The spawn count passed as counter sets a pursuer's force: both kinds gain 1 for every two
/// counts. Count 7 gives 28 + 3 = 31 for a patrol car and 32 + 3 = 35 for the heavy one. From 8 on
/// the patrol car stays at 32, while the heavy car has 36 at 8 and 38 from 9.
/// </summary>
public class ChasePoolTests
{
    // counter, patrol acc, special acc: the heavy car jumps from 36 to 38, there is no 37.
    public static TheoryData<int, float, float> AccBySpawnCount => new()
    {
        { 0, 28, 32 }, { 1, 28, 32 }, { 2, 29, 33 }, { 3, 29, 33 }, { 4, 30, 34 }, { 5, 30, 34 },
        { 6, 31, 35 }, { 7, 31, 35 }, { 8, 32, 36 }, { 9, 32, 38 }, { 40, 32, 38 },
    };

    [Theory]
    [MemberData(nameof(AccBySpawnCount))]
    public void A_spawned_pursuer_chases_the_given_body_with_the_drive_force_of_its_spawn_count(int counter, float patrol, float special)
    {
        var w = WorldFixture.Build();
        var em = w.Spawn<EnemyMovement>(new Vector2(10, 10), counter: counter);
        var sm = w.Spawn<SpecialMovement>(new Vector2(20, 10), counter: counter);
        Assert.Equal(patrol, em.acc);
        Assert.Equal(special, sm.acc);
        // acc is the force given by the spawn and accforce the one in use, which a slow-down or a
        // wreck changes. A freshly enabled copy starts with the two equal.
        Assert.Equal(patrol, em.accforce);
        Assert.Equal(special, sm.accforce);
        Assert.Same(w.PlayerBody(), em.rbcar);
        Assert.Same(w.PlayerBody(), sm.rbcar);
    }

    [Fact]
    public void The_pools_are_built_up_front_and_their_copies_wait_inactive_and_wired()
    {
        var w = WorldFixture.Build();
        var pools = w.Pooler.poolDictionary;
        Assert.Equal(16, pools["patrol"].Count);
        Assert.Equal(8, pools["special"].Count);
        Assert.All(pools["patrol"].Concat(pools["special"]), o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Equal("Enemy", o.Tag);
            // Looked up by the shared base type, so one check covers the wiring of both kinds.
            var p = o.GetComponent<Pursuer>()!;
            Assert.Same(w.GameState, p.New_GameState);
            Assert.Same(w.CloseDodge, p.CloseDodge);
            Assert.Same(w.SkidMarks, p.SkidMarks);
            Assert.Same(w.Garage, p.New_CarSelector);
        });
        Assert.All(pools["patrol"], o => Assert.NotNull(o.GetComponent<EnemyMovement>()));
        Assert.All(pools["special"], o => Assert.NotNull(o.GetComponent<SpecialMovement>()));
        Assert.Same(w.Pooler, w.GameState.ObjectPooler);
        // Building the copies does not enter them in the list; a spawn does.
        Assert.Empty(w.Pooler.enemies);
    }

    [Fact]
    public void A_pool_is_a_ring_that_keeps_its_size_and_takes_over_the_oldest_copy_even_while_it_is_in_play()
    {
        var w = WorldFixture.Build();
        var queue = w.Pooler.poolDictionary["patrol"];
        var first = new List<SceneObject>();
        // Sixteen spawns use each copy of the patrol pool once, which leaves none idle for the
        // seventeenth.
        for (int i = 0; i < 16; i++) first.Add(w.Spawn<EnemyMovement>(new Vector2(5 + i, 5)).Owner);
        Assert.Equal(16, first.Distinct().Count());
        Assert.All(first, o => Assert.True(o.ActiveSelf));

        var takenOver = w.Spawn<EnemyMovement>(new Vector2(60, 40), 90f).Owner;
        // The seventeenth spawn gets the copy from the first, still active, and moves it to the
        // new place and rotation.
        Assert.Same(first[0], takenOver);
        Assert.Equal(new Vector2(60, 40), takenOver.Transform.Position);
        Assert.Equal(90f, takenOver.Transform.Rotation);

        // A copy that went back to its pool does not jump the queue: the ring order alone decides.
        first[5].SetActive(false);
        // first[5] is idle here, yet first[1] is next in the ring and is taken while in play.
        Assert.Same(first[1], w.Spawn<EnemyMovement>(new Vector2(61, 40)).Owner);
        Assert.Equal(16, queue.Count);
        // The list records spawns, not copies: 16 + 2 = 18 entries, with first[0] in it twice.
        // Code that goes through it must cope with duplicates.
        Assert.Equal(18, w.Pooler.enemies.Count);
        Assert.Equal(2, w.Pooler.enemies.Count(o => o == first[0]));
    }

    [Fact]
    public void Taking_over_a_pursuer_in_play_rewrites_its_force_but_runs_no_enable_reset()
    {
        var w = WorldFixture.Build();
        SpecialMovement first = null!;
        // Eight spawns fill the special pool, so the ninth must take over the first copy, which
        // has not been deactivated in between.
        for (int i = 0; i < 8; i++)
        {
            var sm = w.Spawn<SpecialMovement>(new Vector2(5 + 2 * i, 5), counter: 0);
            if (i == 0) first = sm;
        }
        // Set by hand to stand for a car that is slowed and wrecked at the moment it is taken
        // over.
        first.accforce = SpecialMovement.SlowForce;
        first.hascrashed = true;
        var again = w.Spawn<SpecialMovement>(new Vector2(40, 40), counter: 9);
        Assert.Same(first, again);
        Assert.Equal(38f, again.acc);
        // Only acc takes the new spawn's 38. The slowed force and the wreck flag stay, because an
        // already active copy is not enabled again.
        Assert.Equal(SpecialMovement.SlowForce, again.accforce);
        Assert.True(again.hascrashed);
    }

    [Fact]
    public void A_tag_without_a_pool_logs_a_warning_and_changes_nothing()
    {
        // The log factory has to go in when the world is built, so that the pooler writes to the
        // captured logs.
        var logs = new CapturingLogs();
        var w = WorldFixture.Build(logs: logs.Factory);
        var got = w.Pooler.SpawnFromPool("tank", Vector3.Zero, 0f, null, 0);
        // An unknown tag gives null instead of an exception, so callers must check the result or
        // be sure of the tag.
        Assert.Null(got);
        Assert.Equal(1, logs.Count(LogLevel.Warning, "Pool with tag tank does not exist"));
        Assert.Empty(w.Pooler.enemies);
        // A refused spawn must not leave half its work behind, neither a list entry nor an
        // indicator without an object.
        Assert.All(w.Indicators!.indicators, i => Assert.Null(i!.GetComponent<PointToTarget>()!.target));
    }

    [Fact]
    public void Stars_are_pooled_too_entered_for_the_clear_out_and_marked_with_the_star_indicator()
    {
        var w = WorldFixture.Build();
        var queue = w.Pooler.poolDictionary["star"];
        Assert.Equal(6, queue.Count);
        var star = w.Pooler.SpawnFromPool("star", new Vector3(30, 30, 0), 0f, w.PlayerBody(), 0)!;
        Assert.Equal("Star", star.Tag);
        Assert.Same(w.Stars, star.GetComponent<starscript>()!.StarsManager);
        // The enemies list holds stars as well as pursuers, so its entries cannot be assumed to
        // have a Pursuer component.
        Assert.Contains(star, w.Pooler.enemies);
        var marker = w.Indicators!.indicators.Select(i => i!.GetComponent<PointToTarget>()!).Single(p => p.target == star);
        Assert.Equal("indicator_star", marker.mysprite.Picture);
        Assert.Equal(IndicatorsManager.StarOrder, marker.mysprite.SortingOrder);
    }
}
