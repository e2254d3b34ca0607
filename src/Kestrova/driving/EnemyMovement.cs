using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;

namespace Kestrova.Driving;

/// <summary>The ordinary police car: steers at the player, feels for walls, and is wrecked by its first crash.</summary>
public sealed class EnemyMovement : Pursuer
{
    private static readonly RayProbe[] probes =
    [
        new(0f, 1f, 0f, 1f, 2f, 6f, ignoresTraffic: false, onRight: true),
        new(0f, -1f, 0f, -1f, 2f, 6f, ignoresTraffic: false, onRight: false),
        new(1f, 0f, 1f, 0.5f, 8f, 3f, ignoresTraffic: true, onRight: true),
        new(1f, 0f, 1f, -0.5f, 8f, 3f, ignoresTraffic: true, onRight: false),
        new(1f, 0f, 1f, 0.2f, 14f, 1f, ignoresTraffic: true, onRight: true),
        new(1f, 0f, 1f, -0.2f, 14f, 1f, ignoresTraffic: true, onRight: false),
    ];

    /// <summary>Shows the wrecked look through its "HasCrashed" flag.</summary>
    public Animator? myAnimator;

    public static ReadOnlySpan<RayProbe> ProbeTable => probes;

    protected override ReadOnlySpan<RayProbe> Probes => probes;

    /// <summary>A constant push outside the dead band plus a little per degree.</summary>
    public static float Steering(float angle, float randtorque)
    {
        if (angle > DeadBand) return (angle / 80f + 4f) * randtorque + 2f;
        if (angle < -DeadBand) return (angle / 80f - 4f) * randtorque - 2f;
        return 0f;
    }

    protected override float SteeringTerm(float a) => Steering(a, randtorque);

    protected override void DriveForceWhilePlaying() => accforce = hascrashed ? 0f : acc;

    protected override void Disabled()
    {
        lastSkidl = -1;
        lastSkidr = -1;
    }

    protected override void ShowWrecked(bool on) => myAnimator?.SetBool("HasCrashed", on);

    public override void ContactBegan(in Contact contact)
    {
        if (!Wrecks(contact.Other)) return;
        lastSkidr = -1;
        lastSkidl = -1;
        TurnWreck();
        CrashNoise();
        CountCrash();
    }
}
