/*
 * Turns steering and boost commands into forces on the player's car and ends the run when it hits
 * something. TurnLeft, TurnRight, Straight and Boost only store a torque and a multiplier, which
 * FixedStep applies while the state is Playing. FixedStep also winds drifttimer up and down; that
 * counter decides how long skid trails last, how strong they are and when the drift's side is
 * latched. EngineSound reads the latched side, and ContactBegan reports the loss to New_GameState.
 */
using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;

namespace Kestrova.Driving;

/// <summary>
/// Drives the player's car: a constant push along its nose (raised while boosting), a steering torque from
/// the controls, a drift counter read from the spin, two skid trails while it runs, and the crash on the
/// first contact of a run.
/// </summary>
public sealed class PlayerMovement : Component, IFixedStep, IContactHandler
{
    public const int MaxDrift = 40;
    public const float BoostMultiplier = 1.7f;
    public const float DriveForce = 32f;
    public const float LatchSpin = 15f;

    public RigidBody rb = null!;
    public Collider mycollider = null!;
    public Vector2 direction;
    public float torqueforce;
    public float tor;
    public float driftvalue;
    public float drifttimer;
    public float accforce = DriveForce;
    public float boostqty;
    public float startingboostqty;
    /// <summary>
    /// Exactly 1 means not boosting; FixedStep compares against that value to count a boost as a
    /// drift.
    /// </summary>
    public float boostmult = 1f;
    public New_GameState New_GameState = null!;
    public EngineSound EngineSound = null!;
    public SkidMarks SkidMarks = null!;
    public bool pressedright;
    public bool pressedleft;
    public bool isdrifting;
    public float lastFixedUpdateTime;
    public int lastSkidl = -1;
    public int lastSkidr = -1;
    public bool firsttime = true;
    public float targetright = 0.3f;
    public float targetleft = 0.3f;
    public ParticleEffect? sparks;
    public AudioSource crashsource = null!;
    /// <summary>What the car hit when it crashed out of the last run (for the run report).</summary>
    public SceneObject? crashedinto;

    protected override void Created()
    {
        // Taken before any boost is spent, as PlayerMovementManager.ResetPlayer refills boostqty
        // from it.
        startingboostqty = boostqty;
        // The controls steer the garage's car from the start, before it is first placed and enabled.
        rb = Owner.GetComponent<RigidBody>()!;
    }

    protected override void FirstEnabled()
    {
        EngineSound = Owner.GetComponent<EngineSound>()!;
        rb = Owner.GetComponent<RigidBody>()!;
        mycollider = rb.Colliders[0];
        direction = Vector2.Zero;
        lastFixedUpdateTime = Time.Time;
    }

    /// <summary>
    /// The car as it stands before a run: no steering or boost left over from the last step of the menu or of
    /// an earlier run, no drift being counted.
    /// </summary>
    public void ResetForRun()
    {
        direction = Vector2.Zero;
        torqueforce = 0f;
        boostmult = 1f;
        drifttimer = 0f;
        isdrifting = false;
        pressedright = false;
        pressedleft = false;
        firsttime = true;
        targetright = 0.3f;
        targetleft = 0.3f;
        // With -1 the new run's first marks do not continue from the last marks of the old one.
        lastSkidl = -1;
        lastSkidr = -1;
        lastFixedUpdateTime = Time.Time;
    }

    /// <summary>
    /// Positive torque turns counter-clockwise, so right is negative. The value stays in force
    /// until another steering call replaces it.
    /// </summary>
    public void TurnRight() => torqueforce = -tor;

    public void TurnLeft() => torqueforce = tor;

    public void Straight()
    {
        torqueforce = 0f;
        // A latched side outlasts the released control while the car still spins at 15 or more
        // with drift left on the counter.
        if (drifttimer <= 0 || MathF.Abs(rb.AngularVelocity) < LatchSpin)
        {
            pressedright = false;
            pressedleft = false;
        }
    }

    public void Boost()
    {
        // Each call spends one unit, so 60 units last 60 boosted steps. The last unit still gives
        // a full step; the call after it drops back to 1.
        if (boostqty > 0)
        {
            boostqty -= 1;
            boostmult = BoostMultiplier;
        }
        else
        {
            boostmult = 1f;
        }
    }

    public void CrashSound()
    {
        EngineSound?.Crashed();
        crashsource.Pitch = LooksRandom.Range(0.65f, 1.25f);
        crashsource.Play();
    }

    public void FixedStep()
    {
        lastFixedUpdateTime = Time.Time;
        bool drifting = false;
        if (New_GameState.currentstate == State.Playing)
        {
            // Boosting raises the push from 32 to 54.4.
            direction = Transform.Up * (accforce * boostmult);
            rb.AddForce(direction);
            rb.AddTorque(torqueforce);
            float w = rb.AngularVelocity;
            // A boost leaves trails even when the car runs straight.
            if (MathF.Abs(w) > driftvalue || boostmult != 1f)
            {
                isdrifting = true;
                if (drifttimer < MaxDrift) drifttimer += 1;
                MakeSkidTrails();
                drifting = true;
            }
            else
            {
                isdrifting = false;
            }
        }
        if (!drifting)
        {
            // The counter loses one per step, so a drift that reached the cap of 40 keeps drawing
            // for 40 more steps. Outside a run it winds down the same way.
            if (drifttimer > 0)
            {
                drifttimer -= 1;
                MakeSkidTrails();
            }
            else
            {
                // Only a fully run-down counter re-arms the latch and breaks the trails, so a
                // drift resumed before then keeps its side and its marks.
                firsttime = true;
                lastSkidl = -1;
                lastSkidr = -1;
            }
        }
        // Runs once per drift, on the step the counter leaves zero. A spin of -20 latches right
        // and 20 latches left; at 10 pressedright is cleared and pressedleft stays as it was.
        if (drifttimer > 0 && firsttime)
        {
            firsttime = false;
            float w = rb.AngularVelocity;
            if (w < -LatchSpin)
            {
                pressedright = true;
                pressedleft = false;
            }
            else
            {
                pressedright = false;
                if (w > LatchSpin) pressedleft = true;
            }
        }
    }

    public void MakeSkidTrails()
    {
        const float Step = 0.005f;
        if (pressedleft)
        {
            // The marks shift toward the outside of the turn: from 0.3 each, about 20 calls bring
            // a left turn to 0.4 on the right and 0.2 on the left.
            if (targetright < 0.4f) targetright += Step;
            if (targetleft > 0.2f) targetleft -= Step;
        }
        else if (pressedright)
        {
            if (targetleft < 0.4f) targetleft += Step;
            if (targetright > 0.2f) targetright -= Step;
        }
        else
        {
            targetright = MoveTowards(targetright, 0.3f, Step);
            targetleft = MoveTowards(targetleft, 0.3f, Step);
        }
        var p = Transform.Position;
        var r = Transform.Right;
        var f = Transform.Up;
        var v = rb.Velocity;
        float dt = Time.Time - lastFixedUpdateTime;
        // Grows with the drift: 0.17 at a counter of 0, 0.51 at 20 and 0.85 at 40.
        float intensity = 0.85f / (50f / (drifttimer + 10f));
        var first = p + r * targetright - f * 0.35f + v * dt;
        // The returned index goes back in on the next call, which links the marks into one trail.
        lastSkidl = SkidMarks.AddSkidMark(new Vector3(first, 0f), new Vector3(0, 0, -1), intensity, lastSkidl);
        var second = p - r * targetleft - f * 0.35f + v * dt;
        lastSkidr = SkidMarks.AddSkidMark(new Vector3(second, 0f), new Vector3(0, 0, -1), intensity, lastSkidr);
    }

    private static float MoveTowards(float value, float target, float step)
    {
        // Clamped so a step never overshoots: 0.298 moves to 0.3, not 0.303.
        if (value < target) return MathF.Min(value + step, target);
        if (value > target) return MathF.Max(value - step, target);
        return value;
    }

    public void ContactBegan(in Contact contact)
    {
        if (New_GameState.currentstate == State.Playing)
        {
            // Stored before HasLost, so the cause is already known when the run ends. Contacts
            // outside a run skip this and only throw sparks.
            crashedinto = contact.Other;
            CrashSound();
            New_GameState.HasLost();
        }
        if (sparks == null) return;
        // ResetPlayer switches the effect's object off, so it is switched on here, then placed
        // before it plays so the sparks start at the contact point.
        sparks.Owner.SetActive(true);
        sparks.StopEmission(true);
        PlaceSparks(contact);
        sparks.Play(true);
    }

    public void ContactContinues(in Contact contact)
    {
        if (sparks != null) PlaceSparks(contact);
    }

    public void ContactEnded(SceneObject other) => sparks?.Play(false);

    /// <summary>
    /// Callers check sparks for null first.
    /// </summary>
    private void PlaceSparks(in Contact contact)
    {
        sparks!.Transform.Position = contact.FirstPoint;
        // The effect sprays away from the car's nose, turned with the car.
        sparks.Transform.Rotation = 90f - Transform.RotationWrapped;
    }
}
