/*
 * Follows a single pursuer through its life: steering at the player, feeling walls, crashing,
 * sounding its siren, leaving skid marks and returning to its pool. Most tests call FixedStep and
 * ContactBegan directly and set position, velocity or game state between calls, so physics does
 * not move anything on its own. What a step does depends on the run state, the wreck flag and the
 * distance to the player. Some results carry over to the next step, such as probe pushes, the
 * siren's volume and the skid trail, so the number and order of steps matter.
 */
using System.Numerics;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Population;

/// <summary>
/// The player's car is kept still so that distances to it are exact. Tests that need no walls near
/// the pursuer use Open instead of a place by the player.
/// </summary>
public class ChasePursuerTests
{
    /// <summary>A run under way with the player's car standing still at the spawn point.</summary>
    private static GameWorld Playing()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        // Without this the car would have drive force, and the distances set from its position
        // could shift.
        w.PlayerCar.GetComponent<PlayerMovement>()!.accforce = 0f;
        return w;
    }

    private static Vector2 PlayerAt(GameWorld w) => w.PlayerCar.Transform.Position;

    // Off the map: nothing for the probes to feel.
    private static readonly Vector2 Open = new(300, 300);

    /// <summary>
    /// Outside the dead band the ordinary rows fit 2 + randtorque × (4 + angle / 80) and the heavy
    /// ones 8 + randtorque × (8 + angle / 40), with the sign of the angle. At 10° and 1.1 that is 2
    /// + 1.1 × 4.125 = 6.5375 and 8 + 1.1 × 8.25 = 17.075. Both 1.5 and -1.5 still fall inside the
    /// band.
    /// </summary>
    public static TheoryData<float, float, float, float> SteeringTable => new()
    {
        // angle, randtorque, ordinary push, heavy push
        { 0f, 1f, 0f, 0f },
        { 1.5f, 1f, 0f, 0f },
        { -1.5f, 1f, 0f, 0f },
        { 10f, 1f, 6.125f, 16.25f },
        { -10f, 1f, -6.125f, -16.25f },
        { 10f, 1.1f, 6.5375f, 17.075f },
        { 180f, 1f, 8.25f, 20.5f },
        { -180f, 1f, -8.25f, -20.5f },
        { 180f, 0.9f, 7.625f, 19.25f },
    };

    [Theory]
    [MemberData(nameof(SteeringTable))]
    public void The_steering_push_is_a_constant_outside_a_dead_band_plus_a_share_per_degree(float angle, float rt, float ordinary, float heavy)
    {
        Assert.Equal(ordinary, EnemyMovement.Steering(angle, rt), 4);
        Assert.Equal(heavy, SpecialMovement.Steering(angle, rt), 4);
    }

    /// <summary>
    /// The player is straight above the pursuer. Rotation -10 turns the nose 10° clockwise, which
    /// puts the player 10° to its left and makes the angle +10.
    /// </summary>
    [Theory]
    [InlineData(-10f, 10f)]
    [InlineData(10f, -10f)]
    [InlineData(0f, 0f)]
    public void A_pursuer_pushes_along_its_nose_and_turns_toward_the_player_counter_clockwise_when_the_player_is_to_its_left(
        float rotation, float angle)
    {
        var w = Playing();
        var em = w.Spawn<EnemyMovement>(PlayerAt(w) - new Vector2(0, 10), rotation, counter: 4);
        // A pursuer carries its own factors for turning and drive. This one is fixed so the push
        // can be predicted; randacc is left alone and read back in the check of the force.
        em.randtorque = 1f;
        em.FixedStep();
        Assert.Equal(angle, em.angle, 3);
        Assert.Equal(EnemyMovement.Steering(angle, 1f), em.torqueforce, 3);
        // 30 is the patrol force for spawn count 4.
        Assert.Equal(30f * em.randacc, em.direction.Length(), 3);
        Assert.True(Vector2.Dot(em.direction, em.Transform.Up) > 0);
    }

    [Fact]
    public void A_pursuer_on_top_of_the_player_neither_pushes_nor_turns()
    {
        var w = Playing();
        // An offset of 0.09 on both axes is about 0.127 units. The rotation of 40° would otherwise
        // call for a turn.
        var em = w.Spawn<EnemyMovement>(PlayerAt(w) + new Vector2(0.09f, -0.09f), 40f);
        em.FixedStep();
        Assert.Equal(Vector2.Zero, em.direction);
        Assert.Equal(0f, em.torqueforce);
    }

    [Fact]
    public void The_probe_push_of_a_step_steers_the_next_one()
    {
        var w = Playing();
        var wall = w.Scene.CreateObject("test wall");
        wall.Tag = "Map";
        // The box is 10 wide, so its near face is 1.5 units to the pursuer's right.
        wall.Transform.Position = Open + new Vector2(6.5f, 0);
        wall.AddComponent(new RigidBody(BodyKind.Static)).AddBox(10, 100);
        var em = w.Spawn<EnemyMovement>(Open);
        // The first step applies the steering push alone and then fills avoidright with 9 + 13.938
        // + 6.351 = 29.29, which is too late for its own torque.
        em.FixedStep();
        float steer = EnemyMovement.Steering(em.angle, em.randtorque);
        Assert.Equal(steer, em.torqueforce, 3);
        Assert.Equal(29.29f, em.avoidright, 1);
        em.FixedStep();
        // avoidright is read after the second step, but the pursuer has not moved, so it equals
        // the value from the first step that went into this torque. Right-hand pushes add and
        // left-hand ones subtract, which turns the car away from the wall.
        Assert.Equal(em.avoidright + steer - em.avoidleft, em.torqueforce, 3);
    }

    [Theory]
    [InlineData("Map", true)]
    [InlineData("Enemy", true)]
    [InlineData("Player", false)]
    [InlineData("Star", false)]
    [InlineData("Untagged", false)]
    public void Only_the_map_and_other_pursuers_wreck_a_pursuer_and_each_such_crash_in_a_run_shakes_the_camera(string tag, bool wrecks)
    {
        var w = Playing();
        var em = w.Spawn<EnemyMovement>(PlayerAt(w) + new Vector2(0, -9));
        em.FixedStep();
        var other = w.Scene.CreateObject("other");
        other.Tag = tag;
        int wrecked = 0;
        // A report for any other pursuer would add 100, so a count of 1 proves both that there was
        // one wreck and whose it was.
        w.Pooler.PursuerWrecked += o => wrecked += o == em.Owner ? 1 : 100;
        int shakes = w.CameraFollow.RunningShakes;

        em.ContactBegan(ChaseKit.ContactWith(other));
        em.ContactBegan(ChaseKit.ContactWith(other));

        Assert.Equal(wrecks, em.hascrashed);
        // The second contact finds the pursuer already wrecked: it raises no second event but does
        // shake the camera again.
        Assert.Equal(wrecks ? 1 : 0, wrecked);
        Assert.Equal(shakes + (wrecks ? 2 : 0), w.CameraFollow.RunningShakes);
        // A wreck drops the indices of its last skid marks, so later marks would not join the old
        // trail.
        if (wrecks) Assert.Equal((-1, -1), (em.lastSkidl, em.lastSkidr));
    }

    /// <summary>
    /// The second row fails on speed and the third on distance, so both conditions are needed for a
    /// sound.
    /// </summary>
    [Theory]
    [InlineData(9f, 5f, true)]
    [InlineData(9f, 1.5f, false)]
    [InlineData(19f, 5f, false)]
    public void A_crash_is_heard_near_the_player_and_at_speed_only_louder_the_nearer(float away, float speed, bool heard)
    {
        var w = Playing();
        var em = w.Spawn<EnemyMovement>(PlayerAt(w) + new Vector2(0, -away));
        em.FixedStep();
        // Set after the step, so nothing the step does can alter the speed the crash sees.
        em.rb.Velocity = new Vector2(0, speed);
        var audio = w.Audio();
        // Clears what the start of the run and the siren logged, leaving just the sounds of the
        // crash.
        audio.ClearEvents();
        em.ContactBegan(ChaseKit.ContactWith(w.AnyWall()));
        var plays = audio.Events.Where(e => e.Op == AudioOp.Play && e.Clip == "crash").ToList();
        Assert.Equal(heard ? 1 : 0, plays.Count);
        if (!heard) return;
        // Volume falls in a straight line to 0 at 18 units: at 9 units it is 1 - 9 / 18 = 0.5.
        Assert.Equal(1f - away / 18f, plays[0].Volume, 3);
        Assert.InRange(plays[0].Pitch, 0.65f, 1.25f);
    }

    [Fact]
    public void A_wreck_stays_on_the_map_within_22_units_and_goes_back_to_its_pool_beyond()
    {
        var w = Playing();
        var em = w.Spawn<EnemyMovement>(PlayerAt(w) + new Vector2(0, -5));
        var animator = em.Owner.GetComponent<Animator>()!;
        em.ContactBegan(ChaseKit.ContactWith(w.AnyWall()));
        // A hundred steps would be 2 s of play; a wreck leaves by distance, not after a time.
        for (int i = 0; i < 100; i++) em.FixedStep();
        Assert.True(em.Owner.ActiveSelf);
        Assert.True(animator.GetBool("HasCrashed"));
        Assert.Equal(Vector2.Zero, em.direction);
        Assert.Equal(0f, em.torqueforce);
        Assert.Equal(0f, em.accforce);

        // Half a unit beyond the limit of 22, so the next step sends the wreck back.
        em.Transform.Position = PlayerAt(w) + new Vector2(0, -22.5f);
        em.FixedStep();
        Assert.False(em.Owner.ActiveSelf);
        // The flag and the wrecked look are cleared on leaving, so the copy does not come back
        // from the pool as a wreck.
        Assert.False(em.hascrashed);
        Assert.False(animator.GetBool("HasCrashed"));
    }

    [Fact]
    public void When_the_run_is_lost_pursuers_turn_away_crawl_off_and_leave_once_out_of_range()
    {
        var w = Playing();
        var em = w.Spawn<EnemyMovement>(PlayerAt(w) + new Vector2(0, -10), 0f);
        em.randtorque = 1f;
        w.GameState.currentstate = State.Lost;
        em.FixedStep();
        // The pursuer faces the player, so turning away means half a turn. Either sign is right,
        // hence the absolute value.
        Assert.Equal(180f, MathF.Abs(em.angle), 2);
        Assert.Equal(5f * em.randacc, em.direction.Length(), 3);
        // The wrecked look is switched on for leaving too, so the animator flag alone does not
        // prove a crash.
        Assert.True(em.Owner.GetComponent<Animator>()!.GetBool("HasCrashed"));
        Assert.True(em.Owner.ActiveSelf);
        em.Transform.Position = PlayerAt(w) + new Vector2(0, -23);
        em.FixedStep();
        Assert.False(em.Owner.ActiveSelf);
    }

    /// <summary>
    /// While chasing, the volume is 0.5 × (1 - distance / 18), not below 0: 9 units gives 0.25, 3.6
    /// gives 0.4, and 20 is silent.
    /// </summary>
    [Fact]
    public void The_siren_follows_the_distance_while_chasing_and_fades_by_a_twentieth_a_step_once_wrecked()
    {
        var w = Playing();
        var em = w.Spawn<EnemyMovement>(PlayerAt(w) + new Vector2(0, -9));
        Assert.True(em.sirens.IsPlaying);
        Assert.True(em.sirens.Loop);
        em.FixedStep();
        Assert.Equal(0.25f, em.sirens.Volume, 3);
        em.Transform.Position = PlayerAt(w) + new Vector2(0, -20);
        em.FixedStep();
        Assert.Equal(0f, em.sirens.Volume);
        em.Transform.Position = PlayerAt(w) + new Vector2(0, -3.6f);
        em.FixedStep();
        Assert.Equal(0.4f, em.sirens.Volume, 3);
        em.ContactBegan(ChaseKit.ContactWith(w.AnyWall()));
        // At 1 unit a chasing siren would rise to about 0.47. The falling values therefore show
        // that a wreck ignores distance and loses 0.05 a step from its last 0.4.
        em.Transform.Position = PlayerAt(w) + new Vector2(0, -1);
        float[] heard = new float[4];
        for (int i = 0; i < 4; i++)
        {
            em.FixedStep();
            heard[i] = em.sirens.Volume;
        }
        Assert.Equal([0.35f, 0.3f, 0.25f, 0.2f], heard.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void A_sliding_pursuer_lays_two_trails_that_lean_out_of_the_turn_and_fade_as_long_as_it_slid()
    {
        var w = Playing();
        var em = w.Spawn<EnemyMovement>(Open, 0f);
        // A positive spin is a counter-clockwise turn and lies 50 above the pursuer's drift
        // threshold, so the next step counts as sliding.
        em.rb.AngularVelocity = em.driftvalue + 50;
        int before = w.SkidMarks.Count;
        em.FixedStep();
        Assert.Equal(before + 2, w.SkidMarks.Count);
        var first = w.SkidMarks.Get(em.lastSkidl);
        var second = w.SkidMarks.Get(em.lastSkidr);
        // The pursuer faces +y, so both marks are behind its centre and shifted to the right, the
        // outside of a left turn. Their middle is at x = 0.1, and the mark held by lastSkidl is
        // the one on the right.
        Assert.Equal(new Vector3(Open + new Vector2(0.4f, -0.35f), 0), first.Position);
        Assert.Equal(new Vector3(Open + new Vector2(-0.2f, -0.35f), 0), second.Position);
        Assert.Equal(0.85f * 11 / 50, first.Intensity, 4);
        Assert.Equal(new Vector3(0, 0, -1), first.Normal);

        em.FixedStep();
        // The second step's mark links back to the first, which makes them one trail.
        Assert.True(w.SkidMarks.TryGetPrevious(em.lastSkidl, out _));
        // Two sliding steps are followed by two more that still lay marks while drifttimer runs
        // down to 0. The fifth step lays none and ends the trail.
        em.rb.AngularVelocity = 0;
        em.FixedStep();
        em.FixedStep();
        Assert.Equal(0f, em.drifttimer);
        em.FixedStep();
        Assert.Equal((-1, -1), (em.lastSkidl, em.lastSkidr));
        // Four steps with two marks each make the eight.
        Assert.Equal(before + 8, w.SkidMarks.Count);

        w.GameState.currentstate = State.Lost;
        // The same spin as before lays no marks once the run is lost.
        em.rb.AngularVelocity = em.driftvalue + 50;
        em.FixedStep();
        Assert.Equal(before + 8, w.SkidMarks.Count);
    }
}
