using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Population;
using Kestrova.Progression;

namespace Kestrova.Driving;

/// <summary>
/// What both kinds of police car do alike: push along the nose, turn toward the player's car, feel for
/// walls with six rays, report close dodges, draw skid marks while sliding, set the siren from the distance,
/// and go back to the pool once wrecked (or the run is lost) and out of range. No brakes, no path finding.
/// </summary>
public abstract class Pursuer : Component, IFixedStep, IContactHandler
{
    public const float DeadBand = 1.5f;
    public const float StandOff = 0.1f;
    public const float LeavingForce = 5f;
    public const float NearDistance = 6f;
    public const float DodgeDistance = 2.5f;
    public const float DespawnDistance = 22f;
    public const float HearingDistance = 18f;
    public const float CrashSpeed = 2f;
    public const int MaxDrift = 40;

    public RigidBody rbcar = null!;
    public New_GameState New_GameState = null!;
    public New_CarSelector New_CarSelector = null!;
    public CloseDodge CloseDodge = null!;
    public SkidMarks SkidMarks = null!;
    public RigidBody rb = null!;
    public RayHit hit;
    public Vector2 direction;
    public Vector2 distance;
    public float angle;
    public float torqueforce;
    public float acc;
    public float accforce;
    public float driftvalue;
    public float randtorque;
    public float randacc;
    public float avoidright;
    public float avoidleft;
    public bool hascrashed;
    public bool hasdetected;
    public bool isclose;
    public float detectedrestart;
    public float drifttimer;
    public int lastSkidl;
    public int lastSkidr;
    public AudioSource crashsource = null!;
    public AudioSource sirens = null!;
    /// <summary>Told of every wreck, for the run report.</summary>
    public ObjectPooler? ObjectPooler;

    /// <summary>The six feelers of this kind of car, in casting order.</summary>
    protected abstract ReadOnlySpan<RayProbe> Probes { get; }

    /// <summary>The steering push toward the player for a heading error in degrees.</summary>
    protected abstract float SteeringTerm(float angle);

    /// <summary>The drive force in use while a run is played.</summary>
    protected abstract void DriveForceWhilePlaying();

    /// <summary>Shows or clears the wrecked look where the car has one.</summary>
    protected virtual void ShowWrecked(bool on) { }

    public abstract void ContactBegan(in Contact contact);

    protected bool Playing => New_GameState.currentstate == State.Playing;

    protected override void Created()
    {
        detectedrestart = 1f;
        lastSkidl = -1;
        lastSkidr = -1;
        // A contact can come in the very step the spawner takes the car out, before its first step has run.
        rb = Owner.GetComponent<RigidBody>()!;
    }

    protected override void Enabled()
    {
        accforce = acc;
        hascrashed = false;
        isclose = false;
    }

    protected override void FirstEnabled()
    {
        rbcar = New_CarSelector.selected.GetComponent<RigidBody>()!;
        direction = Vector2.Zero;
        rb = Owner.GetComponent<RigidBody>()!;
    }

    /// <summary>
    /// The car's own temper: a little more or less steering and drive than its kind. Drawn for every pooled car
    /// as it is made and again at the start of every run (not at its first outing), so a run's draws do not
    /// depend on which cars earlier runs happened to take out.
    /// </summary>
    public void DrawTemper(GameRandom random)
    {
        randtorque = random.Range(0.85f, 1.15f);
        randacc = random.Range(0.95f, 1.1f);
    }

    /// <summary>
    /// Back to the state of a car fresh from the pool, before a run starts: nothing of an earlier run's outings
    /// (drift, probe sums, a dodge being timed, skid trails) is carried into this one.
    /// </summary>
    public virtual void ResetForRun(GameRandom random)
    {
        hit = default;
        direction = Vector2.Zero;
        distance = Vector2.Zero;
        angle = 0f;
        torqueforce = 0f;
        accforce = acc;
        avoidright = 0f;
        avoidleft = 0f;
        hascrashed = false;
        hasdetected = false;
        isclose = false;
        detectedrestart = 1f;
        drifttimer = 0f;
        lastSkidl = -1;
        lastSkidr = -1;
        DrawTemper(random);
    }

    public void FixedStep()
    {
        CalculateDistance();
        UpdateDirection();
        Avoidance();
        var state = New_GameState.currentstate;
        if (state == State.Playing)
        {
            DetectCloseDodge();
            SkidTrailsManager();
        }
        PlaySirensSound();
        if (hascrashed || state == State.Lost) Despawn();
        // A car that has just gone back to its pool pushes nothing.
        if (!Owner.ActiveSelf) return;
        rb.AddForce(direction);
        rb.AddTorque(torqueforce);
    }

    public void CalculateDistance()
    {
        var p = Transform.Position;
        var player = rbcar.Transform.Position;
        if (Playing)
        {
            distance = player - p;
            DriveForceWhilePlaying();
        }
        else
        {
            // Away from the player: the leaving cars crawl off.
            distance = p - player;
            accforce = hascrashed ? 0f : LeavingForce;
        }
        angle = SignedAngle(Transform.Up, distance);
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, counter-clockwise positive, −180..180; 0 for a zero vector.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (to == Vector2.Zero || from == Vector2.Zero) return 0f;
        float cross = from.X * to.Y - from.Y * to.X;
        float dot = Vector2.Dot(from, to);
        float a = MathF.Atan2(MathF.Abs(cross), dot) * (180f / MathF.PI);
        return cross < 0f ? -a : a;
    }

    public void UpdateDirection()
    {
        if (hascrashed || (MathF.Abs(distance.X) < StandOff && MathF.Abs(distance.Y) < StandOff))
        {
            direction = Vector2.Zero;
            torqueforce = 0f;
            return;
        }
        direction = Transform.Up * (accforce * randacc);
        // The probe sums are the previous step's: Avoidance runs after this.
        torqueforce = avoidright + SteeringTerm(angle) - avoidleft;
    }

    public void Avoidance()
    {
        var t = Transform;
        RayProbe.Sum(Probes, Scene.Physics, t.Position, t.Up, t.Right, out hit, out avoidright, out avoidleft);
    }

    public void DetectCloseDodge()
    {
        float m = distance.Length();
        if (m <= NearDistance) CloseDodge.IsClose(m);
        if (hascrashed) return;
        if (m <= DodgeDistance && !hasdetected && !isclose) isclose = true;
        if (m >= DodgeDistance)
        {
            if (!hasdetected)
            {
                if (!isclose) return;
                CloseDodge.Detected(distance, Transform.Position3);
                hasdetected = true;
                isclose = false;
            }
        }
        else if (!hasdetected)
        {
            return;
        }
        detectedrestart -= Time.FixedStep;
        if (detectedrestart <= 0f)
        {
            hasdetected = false;
            detectedrestart = 1f;
        }
    }

    public void SkidTrailsManager()
    {
        float w = MathF.Abs(rb.AngularVelocity);
        if (w > driftvalue)
        {
            if (drifttimer < MaxDrift) drifttimer += 1;
            MakeSkidTrails();
        }
        else if (drifttimer > 0)
        {
            drifttimer -= 1;
            MakeSkidTrails();
        }
        else
        {
            lastSkidl = -1;
            lastSkidr = -1;
        }
    }

    public void MakeSkidTrails()
    {
        var t = Transform;
        var p = t.Position;
        var r = t.Right;
        var back = t.Up * 0.35f;
        // The trails lean toward the outside of the turn.
        bool ccw = rb.AngularVelocity > 0f;
        var first = p + r * (ccw ? 0.4f : 0.2f) - back;
        var second = p - r * (ccw ? 0.2f : 0.4f) - back;
        float intensity = 0.85f * (drifttimer + 10f) / 50f;
        var normal = new Vector3(0f, 0f, -1f);
        lastSkidl = SkidMarks.AddSkidMark(new Vector3(first, 0f), normal, intensity, lastSkidl);
        lastSkidr = SkidMarks.AddSkidMark(new Vector3(second, 0f), normal, intensity, lastSkidr);
    }

    public void PlaySirensSound()
    {
        if (!hascrashed && Playing) sirens.Volume = 0.5f - distance.Length() / 36f;
        else sirens.Volume -= 0.05f;
    }

    public void PlayCrashSound()
    {
        crashsource.Volume = 1f - distance.Length() / HearingDistance;
        crashsource.Pitch = LooksRandom.Range(0.65f, 1.25f);
        crashsource.Play();
    }

    public void Despawn()
    {
        ShowWrecked(true);
        if (distance.Length() <= DespawnDistance) return;
        lastSkidl = -1;
        lastSkidr = -1;
        hascrashed = false;
        ShowWrecked(false);
        Owner.SetActive(false);
    }

    /// <summary>Only the map and other pursuers wreck a pursuer.</summary>
    protected static bool Wrecks(SceneObject other) => other.Tag == Tags.Enemy || other.Tag == Tags.Map;

    protected void TurnWreck()
    {
        if (hascrashed) return;
        hascrashed = true;
        ObjectPooler?.OnWrecked(Owner);
    }

    protected void CrashNoise()
    {
        if (distance.Length() < HearingDistance && rb.Speed > CrashSpeed) PlayCrashSound();
    }

    /// <summary>Every wrecking contact in a run counts toward the destroyed-pursuers challenge and shakes the camera.</summary>
    protected void CountCrash()
    {
        if (!Playing) return;
        New_GameState.ChallengesManager.UpdateCurrentValue(2);
        New_GameState.CallCameraShake(0.1f, 1.2f);
    }
}
