using System.Numerics;
using Kestrova.Platform.Scenes;

namespace Kestrova.Tests.Platform.Rendering;

/// <summary>Things stepped at 50 Hz are drawn between their last two step poses, so 30 frames a second look even.</summary>
public class DrawInterpolationTests
{
    private const float Frame = 1f / 30f;

    /// <summary>Moves its object one unit to the right and turns it a degree every fixed step.</summary>
    private sealed class Mover : Component, IFixedStep
    {
        public void FixedStep()
        {
            Transform.Position += new Vector2(1f, 0f);
            Transform.Rotation += 1f;
        }
    }

    private sealed class Shaker : Component, IFrame
    {
        public Vector2 Kick;

        public void Frame() => Transform.Position += Kick;
    }

    private static (Scene Scene, SceneObject Car) Moving(bool interpolated)
    {
        var scene = new Scene();
        var car = scene.CreateObject("car");
        car.AddComponent(new Mover());
        if (interpolated) scene.InterpolateDrawing(car);
        scene.RunFrame(Frame);
        return (scene, car);
    }

    [Fact]
    public void A_steady_mover_is_drawn_moving_evenly_while_its_steps_come_one_or_two_a_frame()
    {
        var (scene, car) = Moving(interpolated: true);
        var drawn = new List<float>();
        var raw = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            scene.RunFrame(Frame);
            drawn.Add(car.Transform.DrawnPosition(scene.StepFraction).X);
            raw.Add(car.Transform.Position.X);
        }
        // 50 steps a second at 30 frames: 5/3 of a unit a frame, drawn; the steps themselves jump 1 or 2.
        for (int i = 1; i < drawn.Count; i++) Assert.Equal(5f / 3f, drawn[i] - drawn[i - 1], 3);
        Assert.Contains(1f, raw.Zip(raw.Skip(1), (a, b) => b - a));
        Assert.Contains(2f, raw.Zip(raw.Skip(1), (a, b) => b - a));
        // Never ahead of the simulation, and at most one step behind it.
        Assert.InRange(car.Transform.Position.X - drawn[^1], 0f, 1f);
        float turn = car.Transform.Rotation - car.Transform.DrawnRotation(scene.StepFraction);
        Assert.Equal(car.Transform.Position.X - drawn[^1], turn, 3);
    }

    [Fact]
    public void Without_interpolation_or_while_paused_things_are_drawn_where_they_are()
    {
        var (plain, plainCar) = Moving(interpolated: false);
        plain.RunFrame(Frame);
        Assert.Equal(plainCar.Transform.Position, plainCar.Transform.DrawnPosition(plain.StepFraction));

        var (scene, car) = Moving(interpolated: true);
        scene.Time.TimeScale = 0;
        scene.RunFrame(Frame);
        Assert.Equal(1f, scene.StepFraction);
        Assert.Equal(car.Transform.Position, car.Transform.DrawnPosition(scene.StepFraction));
    }

    [Fact]
    public void A_move_made_between_steps_or_a_jump_in_one_shows_at_once_and_whole()
    {
        var (scene, car) = Moving(interpolated: true);
        var shaker = car.AddComponent(new Shaker { Kick = new Vector2(0f, 0.5f) });
        scene.RunFrame(Frame);
        var t = car.Transform;
        // The frame's kick is all there; only the step's own motion is shared out.
        Assert.Equal(t.Position.Y, t.DrawnPosition(scene.StepFraction).Y, 5);
        Assert.True(t.DrawnPosition(scene.StepFraction).X < t.Position.X);

        shaker.Kick = Vector2.Zero;
        scene.RunFrame(Frame);
        car.AddComponent(new Teleport());
        // One whole step, so the frame's share is nought: anything slid would be drawn at the step's start.
        scene.RunFrame(scene.Time.FixedStep);
        Assert.Equal(0f, scene.StepFraction, 3);
        Assert.Equal(t.Position, t.DrawnPosition(scene.StepFraction));
        scene.RunFrame(scene.Time.FixedStep);
        Assert.Equal(t.Position.X - 1f, t.DrawnPosition(scene.StepFraction).X, 3);
    }

    /// <summary>Puts its object far away in its first step, as a pool puts a pursuer at a spawn point.</summary>
    private sealed class Teleport : Component, IFixedStep
    {
        private bool done;

        public void FixedStep()
        {
            if (done) return;
            done = true;
            Transform.Position += new Vector2(0f, 40f);
        }
    }
}
