using System.Numerics;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.UI;
using Kestrova.Replay;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Replay;

public class ReplayTests
{
    /// <summary>Drives a run for a while, then puts a wall in front of the car and runs until it is lost.</summary>
    /// <remarks>The car only spins on the spot, so nothing else ends the run first.</remarks>
    internal static void CrashAfter(GameWorld w, float seconds)
    {
        if (w.GameState.currentstate != State.Playing) w.PlayButton.Tap();
        w.PlayerCar.GetComponent<PlayerMovement>()!.accforce = 0f;
        w.Scene.Ui.KeyDown(Key.A);
        w.Scene.RunSeconds(seconds);
        w.Scene.Ui.KeyUp(Key.A);
        var car = w.PlayerCar.Transform;
        var o = w.Scene.CreateObject("Test wall");
        o.Tag = "Map";
        o.Transform.SetPose(car.Position, car.Rotation);
        o.AddComponent(new RigidBody(BodyKind.Static)).AddBox(4, 4);
        for (int i = 0; i < 300 && w.GameState.currentstate == State.Playing; i++) w.Scene.RunFrame(1f / 30f);
        Assert.Equal(State.Lost, w.GameState.currentstate);
        // Out of the way of the next run, which starts where this one did.
        o.SetActive(false);
    }

    [Fact]
    public void The_tape_keeps_the_newest_samples_oldest_first()
    {
        var tape = new ReplayTape(slots: 2, picturesPerSlot: 1, capacity: 4);
        for (int n = 0; n < 6; n++)
        {
            int i = tape.Append();
            tape.FrameAt(i).CameraSize = n;
            tape.PoseAt(i, 1).Rotation = n * 10;
        }
        Assert.Equal(4, tape.Count);
        Assert.Equal(2f, tape.FrameAt(tape.IndexOf(0)).CameraSize);
        Assert.Equal(50f, tape.PoseAt(tape.IndexOf(3), 1).Rotation);
        // Ages past the newest read the newest.
        Assert.Equal(5f, tape.FrameAt(tape.IndexOf(99)).CameraSize);
        tape.Clear();
        Assert.Equal(0, tape.Count);
    }

    [Theory]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(720f, 90f, 1f, 810f)]
    [InlineData(-170f, 170f, 0.5f, -180f)]
    public void Angles_ease_the_short_way_round(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, CrashReplay.LerpAngle(a, b, t), 3);
    }

    [Fact]
    public void After_a_crash_the_replay_plays_the_last_seconds_slowly_onto_the_contact_and_leaves_the_world_as_it_was()
    {
        var w = WorldFixture.Build(seed: 3);
        var replay = w.Replay;
        CrashAfter(w, 10f);
        w.Scene.RunSeconds(0.5f);
        Assert.True(w.Replay.ReplayButton!.Owner.ActiveSelf);
        Assert.True(replay.HasContact);
        // Eight seconds at 50 samples a second, and the crash sample.
        Assert.InRange(replay.Duration, CrashReplay.Seconds - 0.05f, CrashReplay.Seconds + 0.05f);

        var car = w.PlayerCar;
        var carSprite = car.GetComponent<SpriteRenderer>()!;
        var cameraBefore = w.Camera.Transform.Position;
        var carBefore = car.Transform.Position;
        long stepsBefore = w.Scene.Time.FixedStepCount;
        w.Audio().ClearEvents();
        replay.ReplayButton!.Tap();
        Assert.Contains(w.Audio().Events, e => e.Op == AudioOp.Play && e.Source == "Replay" && e.Clip == "rewind");
        Assert.True(replay.IsPlaying);
        Assert.Equal(0f, w.Scene.Time.TimeScale);
        Assert.False(replay.ReplayButton.Owner.ActiveSelf);
        Assert.True(replay.Badge!.ActiveSelf);
        Assert.True(w.LostRoot.GetComponent<UiGroup>()!.Opacity < 1f);
        Assert.False(carSprite.Shown);
        // The car's stand-in starts as the car was eight seconds before the end: turned another way.
        var puppet = w.Scene.Objects.First(o => o.Name == "Replay " + car.Name);
        Assert.True(puppet.GetComponent<SpriteRenderer>()!.Shown);
        float turned = MathF.Abs(CrashReplay.LerpAngle(puppet.Transform.Rotation, car.Transform.Rotation, 1f) - puppet.Transform.Rotation);
        Assert.True(turned > 10f, $"turned {turned}");
        Assert.True(w.SkidMarks.ShowUpTo < w.SkidMarks.LastSerial || w.SkidMarks.LastSerial == 0);

        // Real time runs the replay: at full speed up to the last second, then at half.
        w.Scene.RunSeconds(CrashReplay.Seconds - CrashReplay.SlowSeconds - 0.1f);
        Assert.InRange(replay.Position, CrashReplay.Seconds - CrashReplay.SlowSeconds - 0.25f, CrashReplay.Seconds - CrashReplay.SlowSeconds);
        w.Scene.RunSeconds(1f);
        Assert.True(replay.IsPlaying);
        Assert.InRange(replay.Position, replay.Duration - 0.6f, replay.Duration - 0.4f);
        Assert.Equal(stepsBefore, w.Scene.Time.FixedStepCount);

        int frames = 0;
        bool sparked = false;
        while (replay.IsPlaying && frames++ < 200)
        {
            w.Scene.RunFrame(1f / 30f);
            sparked |= w.Replay.Sparks!.AliveCount > 0;
        }
        // Reaching the contact: the crash again, slowed, and sparks that fly although game time stands still.
        Assert.Contains(w.Audio().Events, e => e.Op == AudioOp.Play && e.Source == "Replay" && e.Clip == "crash" && e.Pitch < 1f);
        Assert.True(sparked);
        Assert.Equal(0, w.Replay.Sparks!.AliveCount);
        // Half a second of tape at half speed, then the hold on the last frame.
        Assert.InRange(frames / 30f, 0.8f + CrashReplay.HoldSeconds, 1.3f + CrashReplay.HoldSeconds);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
        Assert.Equal(cameraBefore, w.Camera.Transform.Position);
        Assert.Equal(carBefore, car.Transform.Position);
        Assert.True(carSprite.Shown);
        Assert.False(puppet.GetComponent<SpriteRenderer>()!.Shown);
        Assert.Equal(long.MaxValue, w.SkidMarks.ShowUpTo);
        Assert.Equal(1f, w.LostRoot.GetComponent<UiGroup>()!.Opacity);
        Assert.True(replay.ReplayButton.Owner.ActiveSelf);
        Assert.False(replay.Badge.ActiveSelf);
        Assert.Equal(State.Lost, w.GameState.currentstate);
    }

    [Fact]
    public void Any_press_skips_the_replay()
    {
        var w = WorldFixture.Build(seed: 4);
        CrashAfter(w, 3f);
        w.Replay.Play();
        w.Scene.RunSeconds(1f);
        Assert.True(w.Replay.IsPlaying);
        // A key bound to nothing on the lost screen.
        w.Scene.Ui.KeyDown(Key.Tab);
        w.Scene.RunFrame(1f / 30f);
        Assert.False(w.Replay.IsPlaying);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
        Assert.Equal(State.Lost, w.GameState.currentstate);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_and_menu_work_during_the_replay(bool restart)
    {
        var w = WorldFixture.Build(seed: 5);
        CrashAfter(w, 3f);
        w.Replay.Play();
        w.Scene.RunSeconds(0.5f);
        (restart ? w.RestartButton : w.MenuButton).Tap();
        Assert.False(w.Replay.IsPlaying);
        Assert.Equal(restart ? State.Playing : State.Menu, w.GameState.currentstate);
        w.Scene.RunSeconds(0.5f);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
        Assert.True(w.PlayerCar.GetComponent<SpriteRenderer>()!.Shown);
        // The next run starts a fresh tape.
        if (restart) Assert.InRange(w.Replay.Tape.Count, 1, 30);
    }

    [Fact]
    public void A_replay_is_offered_only_on_the_lost_screen()
    {
        var w = WorldFixture.Build(seed: 6);
        Assert.False(w.Replay.CanPlay);
        w.PlayButton.Tap();
        w.Scene.RunSeconds(1f);
        w.Replay.Play();
        Assert.False(w.Replay.IsPlaying);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
    }
}
