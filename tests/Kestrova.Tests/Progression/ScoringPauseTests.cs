/*
 * Checks what pausing stops, what resuming brings back, and what leaving a paused run does to its
 * counters. Running starts a real run and puts one pursuer with a sounding siren into play; Press
 * then sends keys through the UI as a player would. Frozen state is proved by running frames while
 * paused and comparing values, and sound by the events the recording audio device logged. Those
 * events are cleared just before the action under test, so that earlier ones can't satisfy the
 * checks.
 */
using System.Numerics;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.UI;
using Kestrova.Population;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Progression;

public class ScoringPauseTests
{
    /// <summary>
    /// Holds the key for one frame and lets it go in a second, so a press costs two frames of scene
    /// time. Checks made after it must allow for the steps those frames run.
    /// </summary>
    private static void Press(GameWorld w, Key key)
    {
        w.Scene.Ui.KeyDown(key);
        w.Scene.RunFrame(1f / 30);
        w.Scene.Ui.KeyUp(key);
        w.Scene.RunFrame(1f / 30);
    }

    /// <summary>A run under way with one pursuer in play far from the car, its siren on.</summary>
    private static (GameWorld w, EnemyMovement pursuer) Running()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.6f);
        var body = w.PlayerCar.GetComponent<RigidBody>()!;
        var o = w.Pooler.SpawnFromPool(ObjectPooler.Patrol, new Vector3(84, 44, 0), 180f, body, 0)!;
        w.Scene.RunFrame(1f / 30);
        var pursuer = o.GetComponent<EnemyMovement>()!;
        Assert.True(pursuer.sirens.IsPlaying);
        return (w, pursuer);
    }

    /// <summary>
    /// True only when all four are shown. Its negation would pass with just one hidden, so the
    /// paused check tests them one by one instead.
    /// </summary>
    private static bool PlayControlsShown(GameWorld w) =>
        w.ControlImages.ActiveSelf && w.TurnButtons.ActiveSelf && w.BoostButton.Owner.ActiveSelf && w.PauseButton.Owner.ActiveSelf;

    [Fact]
    public void Pause_stops_the_clock_the_physics_the_spawner_and_game_time_routines_until_resumed()
    {
        var (w, pursuer) = Running();
        var car = w.PlayerCar.Transform;
        // Turn and boost are both held going into the pause, to show that pausing lets go of the
        // turn but keeps the boost.
        w.Controls.RightDown();
        w.Controls.BoostDown();
        bool fired = false;
        // Due after 0.2 s of game time, well inside the second of frames run while paused, so it
        // would fire there if game time went on.
        w.Timer.Invoke(() => fired = true, 0.2f);

        Press(w, Key.Escape);
        Assert.True(w.Pause.ispaused);
        Assert.Equal(0f, w.Scene.Time.TimeScale);
        Assert.Equal((false, false, true), (w.Controls.isturningright, w.Controls.isturningleft, w.Controls.isboosting));
        Assert.True(w.Pause.PauseMenu.ActiveSelf);
        Assert.False(w.ControlImages.ActiveSelf || w.TurnButtons.ActiveSelf || w.BoostButton.Owner.ActiveSelf ||
                     w.PauseButton.Owner.ActiveSelf);
        Assert.Equal(0, w.Pause.image.Color.A);

        var frozen = (w.Timer.CurrentTime, car.Position, w.Spawner.spawntimer, w.Scene.Time.FixedStepCount);
        // Thirty frames make one second of real time; the clock, car position, spawn timer and
        // step count must come out unchanged.
        for (int i = 0; i < 30; i++) w.Scene.RunFrame(1f / 30);
        Assert.Equal(frozen, (w.Timer.CurrentTime, car.Position, w.Spawner.spawntimer, w.Scene.Time.FixedStepCount));
        Assert.False(fired);
        Assert.False(w.Controls.PlayerMovement.EngineSound.MyEngine.IsPlaying);
        Assert.False(pursuer.sirens.IsPlaying);

        var device = w.Audio();
        // Drops the events of the run and the pause, so the checks below see only what resuming
        // did.
        device.ClearEvents();
        Press(w, Key.Escape);
        Assert.False(w.Pause.ispaused);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
        Assert.False(w.Pause.PauseMenu.ActiveSelf);
        Assert.True(PlayControlsShown(w));
        Assert.Equal(255, w.Pause.image.Color.A);
        var engine = w.Controls.PlayerMovement.EngineSound.MyEngine;
        // The engine loop starts over from its beginning; the siren goes on where it stopped.
        Assert.Contains(device.Events, e => e.Op == AudioOp.Play && e.Source == engine.ToString());
        Assert.Contains(device.Events, e => e.Op == AudioOp.Resume && e.Source == pursuer.sirens.ToString());
        Assert.DoesNotContain(device.Events, e => e.Op == AudioOp.Play && e.Source == pursuer.sirens.ToString());

        // Long enough for the whole 0.2 s delay to pass in game time, however little of it had
        // gone before the pause.
        w.Scene.RunSeconds(0.3f);
        Assert.True(w.Timer.CurrentTime > frozen.CurrentTime);
        Assert.NotEqual(frozen.Position, car.Position);
        Assert.True(fired);
        // The turn let go while paused stays let go.
        Assert.False(w.Controls.isturningright);
    }

    [Fact]
    public void Pausing_pauses_the_engine_loop_and_the_sirens()
    {
        var (w, pursuer) = Running();
        w.Audio().ClearEvents();
        w.PauseButton.Tap();
        var engine = w.Controls.PlayerMovement.EngineSound.MyEngine;
        Assert.Contains(w.Audio().Events, e => e.Op == AudioOp.Pause && e.Source == engine.ToString());
        Assert.Contains(w.Audio().Events, e => e.Op == AudioOp.Pause && e.Source == pursuer.sirens.ToString());
    }

    [Theory]
    [InlineData(Key.R, State.Playing)]
    [InlineData(Key.M, State.Menu)]
    public void Leaving_a_paused_run_resumes_first_and_neither_pays_nor_keeps_a_best(Key key, State after)
    {
        var (w, _) = Running();
        // Gives the wallet, best time, stars and dodges values other than zero, so that being kept
        // and being cleared can be told apart afterwards.
        w.Points.totalpoints = 700;
        w.Timer.BestTime = 5;
        w.Stars.collected = 2;
        w.CloseDodge.Detected(Vector2.UnitX, Vector3.Zero);
        Press(w, Key.P);
        Assert.True(w.Pause.ispaused);

        Press(w, key);
        Assert.Equal(after, w.GameState.currentstate);
        Assert.False(w.Pause.ispaused);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
        Assert.False(w.Pause.PauseMenu.ActiveSelf);
        Assert.True(PlayControlsShown(w));
        // Zeroed; a restarted run has had the fixed steps of the frame the key came up in (two at most).
        Assert.InRange(w.Timer.CurrentTime, 0f, 0.041f);
        Assert.Equal(("0", ":00"), (w.Timer.MinutesText.Text, w.Timer.SecondsText.Text));
        Assert.Equal((0, 0), (w.CloseDodge.closecounter, w.Stars.collected));
        // A paid run would have added at least ten points for the two stars alone.
        Assert.Equal(700, w.Points.totalpoints);
        Assert.Equal(5f, w.Timer.BestTime);
    }
}
