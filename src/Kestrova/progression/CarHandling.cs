using System.Numerics;
using Kestrova.Content;
using Kestrova.Driving;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;

namespace Kestrova.Progression;

/// <summary>
/// How a garage car actually drives, measured on open ground in the engine's own physics: the car's body as the
/// scene builds it, pushed and turned with the forces the car's dynamics apply on each fixed step.
/// </summary>
public readonly record struct CarHandling(
    float TopSpeed, float BoostedSpeed, float SecondsToCruise, float TurnRate, float BoostSeconds, float Mass)
{
    /// <summary>Units gained on a car of the same top speed over one full boost.</summary>
    public float BoostGain => (BoostedSpeed - TopSpeed) * BoostSeconds;

    /// <summary>The garage card's bars, in the card's order, each with larger meaning better.</summary>
    public float[] CardValues() => [TopSpeed, 1f / MathF.Max(1e-3f, SecondsToCruise), TurnRate, BoostGain, Mass];

    private const int SettleSteps = 150;

    public static CarHandling Measure(CarData car)
    {
        var scene = new Scene();
        var obj = scene.CreateObject(car.Name);
        var rb = obj.AddComponent(new RigidBody());
        rb.AddBox(MathF.Max(0.05f, car.Width), MathF.Max(0.05f, car.Length));
        rb.Mass = MathF.Max(1e-4f, car.Mass);
        rb.LinearDrag = car.LinearDrag;
        rb.AngularDrag = car.AngularDrag;
        var drive = obj.AddComponent(new Drive { rb = rb });
        float step = scene.Time.FixedStep;

        // From rest to 90 % of the top speed, then the top speed itself.
        float top = SteadySpeed(scene, rb);
        Restart(obj, rb);
        int cruiseSteps = 0;
        while (rb.Speed < 0.9f * top && cruiseSteps < SettleSteps)
        {
            scene.RunFixedSteps(1);
            cruiseSteps++;
        }
        drive.force = PlayerMovement.DriveForce * PlayerMovement.BoostMultiplier;
        float boosted = SteadySpeed(scene, rb);
        // The turn held at top speed, once the spin has settled.
        drive.force = PlayerMovement.DriveForce;
        scene.RunFixedSteps(SettleSteps);
        drive.torque = car.tor;
        scene.RunFixedSteps(SettleSteps / 3);
        float turn = MathF.Abs(rb.AngularVelocity);
        return new CarHandling(top, boosted, cruiseSteps * step, turn, car.boostqty * step, rb.Mass);
    }

    private static float SteadySpeed(Scene scene, RigidBody rb)
    {
        scene.RunFixedSteps(SettleSteps);
        return rb.Speed;
    }

    private static void Restart(SceneObject obj, RigidBody rb)
    {
        obj.Transform.SetPose(Vector2.Zero, 0f);
        rb.Velocity = Vector2.Zero;
        rb.AngularVelocity = 0f;
    }

    private sealed class Drive : Component, IFixedStep
    {
        public RigidBody rb = null!;
        public float force = PlayerMovement.DriveForce;
        public float torque;

        public void FixedStep()
        {
            rb.AddForce(Transform.Up * force);
            rb.AddTorque(torque);
        }
    }
}
