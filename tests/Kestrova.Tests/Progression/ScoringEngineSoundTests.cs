/*
 * Checks how a car's engine sound follows speed, drifting, a crash, a reset and a pause. The tests
 * get their car from Car, which builds a world and steps the garage to the first combustion or
 * electric car. The speed and drift tests then call Frame by hand without running the scene, so
 * volume and pitch depend only on the velocity and key flag just set. The crash fade is a routine,
 * so that test runs the scene to move it on.
 */
using System.Numerics;
using Kestrova.Driving;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Progression;

public class ScoringEngineSoundTests
{
    /// <summary>The garage's first car of the kind, shown (so it is live) and its engine found.</summary>
    private static (GameWorld w, EngineSound engine, RigidBody body) Car(bool electric)
    {
        var w = WorldFixture.Build();
        int index = 0;
        while (WorldFixture.Content.Cars[index].Electric != electric) index++;
        for (int i = 0; i < index; i++) w.NextCarButton.Tap();
        w.Scene.RunPendingStarts();
        var car = w.Garage.CloneCars[index];
        Assert.True(car.ActiveSelf);
        return (w, car.GetComponent<EngineSound>()!, car.GetComponent<RigidBody>()!);
    }

    /// <summary>
    /// A combustion engine stays at full volume and gains speed / 25 in pitch. An electric one has
    /// volume speed / 15, held at 1, and pitch speed / 24 - 0.6: at 7.5 that is volume 0.5 and
    /// pitch 0.2875 below the start.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f, 0f)]
    [InlineData(false, 25f, 1f, 1f)]
    [InlineData(false, 12.5f, 1f, 0.5f)]
    [InlineData(true, 0f, 0f, -0.6f)]
    [InlineData(true, 7.5f, 0.5f, 7.5f / 24 - 0.6f)]
    [InlineData(true, 15f, 1f, 15f / 24 - 0.6f)]
    [InlineData(true, 30f, 1f, 30f / 24 - 0.6f)]
    public void The_engine_follows_the_speed(bool electric, float speed, float volume, float pitchAbove)
    {
        var (_, engine, body) = Car(electric);
        Assert.True(engine.MyEngine.Loop);
        Assert.Equal(electric ? "engine_electric" : "engine_combustion", engine.MyEngine.Clip!.Name);
        // (0.6, 0.8) has length 1, so the body moves at exactly the given speed.
        body.Velocity = new Vector2(0.6f, 0.8f) * speed;
        engine.Frame();
        Assert.Equal(volume, engine.MyEngine.Volume, 4);
        Assert.Equal(engine.startingpitch + pitchAbove, engine.MyEngine.Pitch, 4);
    }

    [Fact]
    public void The_drift_counter_climbs_to_ten_holds_between_nine_and_ten_and_sags_the_pitch()
    {
        var (_, engine, body) = Car(electric: false);
        var pm = engine.PlayerMovement;
        body.Velocity = new Vector2(0, 10);
        pm.pressedleft = true;
        var counts = new List<int>();
        for (int i = 0; i < 13; i++)
        {
            engine.Frame();
            counts.Add(engine.decreasepitch);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 9, 10, 9 }, counts);
        // The thirteenth frame left the counter at 9, so nine drops come off the 10 / 25 that
        // speed adds.
        Assert.Equal(engine.startingpitch + 10f / 25 - 9 * EngineSound.DriftPitchDrop, engine.MyEngine.Pitch, 4);
        pm.pressedleft = false;
        for (int i = 0; i < 12; i++) engine.Frame();
        Assert.Equal(0, engine.decreasepitch);
        Assert.Equal(engine.startingpitch + 10f / 25, engine.MyEngine.Pitch, 4);
    }

    [Fact]
    public void A_crash_fades_the_engine_a_twentieth_a_frame_and_a_reset_brings_it_back()
    {
        var (w, engine, _) = Car(electric: false);
        engine.Crashed();
        Assert.Equal(0.95f, engine.MyEngine.Volume, 4);
        w.Scene.RunFrame(1f / 30);
        // Crashed takes the first twentieth itself and each later step another: 0.95, 0.90, then
        // eight more to 0.50.
        Assert.Equal(0.90f, engine.MyEngine.Volume, 4);
        w.Scene.RunFixedSteps(8);
        Assert.Equal(0.50f, engine.MyEngine.Volume, 3);

        engine.Reset();
        Assert.Equal(0, engine.RunningRoutineCount(EngineSound.DecreaseVolumeRoutine));
        w.Scene.RunFixedSteps(5);
        Assert.Equal(1f, engine.MyEngine.Volume);

        engine.Crashed();
        w.Scene.RunFixedSteps(25);
        Assert.Equal(0f, engine.MyEngine.Volume);
        Assert.Equal(0, engine.RunningRoutineCount(EngineSound.DecreaseVolumeRoutine));
    }

    [Fact]
    public void Resuming_plays_the_loop_again_from_its_beginning()
    {
        var (w, engine, _) = Car(electric: false);
        w.Scene.RunSeconds(0.5f);
        Assert.True(engine.MyEngine.PlayedSeconds > 0);
        engine.Pause(true);
        Assert.True(engine.MyEngine.IsPaused);
        engine.Pause(false);
        Assert.True(engine.MyEngine.IsPlaying);
        Assert.Equal(0f, engine.MyEngine.PlayedSeconds);
        var ops = w.Audio().Events.Where(e => e.Source == engine.MyEngine.ToString()).Select(e => e.Op).TakeLast(2);
        Assert.Equal(new[] { AudioOp.Pause, AudioOp.Play }, ops);
    }
}
