using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Population;
using Kestrova.Presentation;
using Kestrova.Progression;
using Kestrova.Replay;

namespace Kestrova.Setup;

/// <summary>
/// The order in which the game's fixed-step hooks run, the one place it is decided. Each reads what an
/// earlier one wrote in the same step: the controls turn held buttons into the car's steering and boost
/// before the car applies them, so a press acts on the step it lands in; the camera follows the car's
/// drift of this step; the replay records the step once everything else has had its say.
/// </summary>
public static class FixedStepOrder
{
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(PlayerMovementManager),
        typeof(PlayerMovement),
        typeof(Timer),
        typeof(StarsManager),
        typeof(Pursuer),
        typeof(EnemySpawner),
        typeof(CameraFollow),
        typeof(GhostRunner),
        typeof(CrashReplay),
    ];
}
