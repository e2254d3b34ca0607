using Kestrova.Platform.Scenes;

namespace Kestrova.Driving;

/// <summary>
/// The heavy police car: turns harder, looks further ahead and weighs obstacles more; each of its first
/// three crashes only slows it for a moment, the fourth wrecks it.
/// </summary>
public sealed class SpecialMovement : Pursuer
{
    public const int CrashesToWreck = 4;
    public const float SlowForce = 15f;
    public const float SlowSeconds = 1.5f;

    private static readonly RayProbe[] probes =
    [
        new(0f, 1f, 0f, 1f, 2f, 7f, ignoresTraffic: false, onRight: true),
        new(0f, -1f, 0f, -1f, 2f, 7f, ignoresTraffic: false, onRight: false),
        new(1.5f, 0f, 2f, 0.5f, 8f, 5f, ignoresTraffic: true, onRight: true),
        new(1.5f, 0f, 2f, -0.5f, 8f, 5f, ignoresTraffic: true, onRight: false),
        new(1.5f, 0f, 2f, 0.2f, 14f, 2f, ignoresTraffic: true, onRight: true),
        new(1.5f, 0f, 2f, -0.2f, 14f, 2f, ignoresTraffic: true, onRight: false),
    ];

    /// <summary>Crashes since it was last wrecked; kept across trips to the pool and from run to run (a tape carries it).</summary>
    public int crashcounter;

    public static ReadOnlySpan<RayProbe> ProbeTable => probes;

    protected override ReadOnlySpan<RayProbe> Probes => probes;

    public static float Steering(float angle, float randtorque)
    {
        if (angle > DeadBand) return (angle / 40f + 8f) * randtorque + 8f;
        if (angle < -DeadBand) return (angle / 40f - 8f) * randtorque - 8f;
        return 0f;
    }

    protected override float SteeringTerm(float a) => Steering(a, randtorque);

    // The slow-down routines own the force while chasing; only a wreck takes it away.
    protected override void DriveForceWhilePlaying()
    {
        if (hascrashed) accforce = 0f;
    }

    public override void ContactBegan(in Contact contact)
    {
        if (!Wrecks(contact.Other)) return;
        CrashNoise();
        CountCrash();
        crashcounter += 1;
        StartRoutine(ReduceSpeed(), "ReduceSpeed");
        if (crashcounter >= CrashesToWreck)
        {
            lastSkidl = -1;
            lastSkidr = -1;
            TurnWreck();
            crashcounter = 0;
        }
    }

    // Crashes come in bursts during play: the slow-down passes are kept and reused rather than made anew,
    // and the first few are made with the car, so its first crashes in a run allocate nothing either.
    private readonly List<SlowDown> slowdowns = new(ReadySlowDowns * 2);

    // A car pinned against a wall in a pile-up can start one every few steps for a second and a half.
    private const int ReadySlowDowns = 24;

    protected override void Created()
    {
        base.Created();
        for (int i = 0; i < ReadySlowDowns; i++) slowdowns.Add(new SlowDown(this));
        ReserveRoutines(ReadySlowDowns * 2);
    }

    protected override void Enabled()
    {
        base.Enabled();
        // Going back to the pool dropped every copy that was still waiting.
        foreach (var s in slowdowns) s.Busy = false;
    }

    public override void ResetForRun(GameRandom random)
    {
        // The crash count stays: a heavy car comes back to its next run as worn as it left the last one.
        base.ResetForRun(random);
        foreach (var s in slowdowns) s.Busy = false;
    }

    /// <summary>One crash's slow-down. Copies overlap; whichever ends first gives the full force back.</summary>
    public IEnumerator<Wait> ReduceSpeed()
    {
        SlowDown? free = null;
        foreach (var s in slowdowns)
        {
            if (s.Busy) continue;
            free = s;
            break;
        }
        if (free == null)
        {
            free = new SlowDown(this);
            slowdowns.Add(free);
        }
        free.Begin();
        return free;
    }

    /// <summary>The slow-down as a routine body: force down at once, back up after the wait.</summary>
    private sealed class SlowDown(SpecialMovement car) : IEnumerator<Wait>
    {
        private int pass;

        public bool Busy { get; set; }
        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public void Begin()
        {
            pass = 0;
            Busy = true;
        }

        public bool MoveNext()
        {
            switch (pass++)
            {
                case 0:
                    car.accforce = SlowForce;
                    Current = Wait.Seconds(SlowSeconds);
                    return true;
                case 1:
                    car.accforce = car.acc;
                    Busy = false;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => pass = 0;

        public void Dispose() { }
    }
}
