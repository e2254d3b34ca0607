using Kestrova.Platform.Scenes;
using Kestrova.Population;

namespace Kestrova.Driving;

/// <summary>What the player's car ran into to end a run.</summary>
/// <remarks>A building and the harbour wall are parts of the map, named apart for the lost screen only.</remarks>
public enum CrashCause { None, Pursuer, Heavy, Map, Parked, RoadBlock, Building, HarbourWall }

public static class CrashCauses
{
    /// <summary>
    /// The kind of the object the car hit: pursuers by tag, parked cars and road blocks by their start pose, the
    /// rest is the map, a building or the harbour wall where the map says which.
    /// </summary>
    public static CrashCause Of(SceneObject? other)
    {
        if (other == null) return CrashCause.None;
        if (other.Tag == Tags.Enemy) return other.GetComponent<SpecialMovement>() != null ? CrashCause.Heavy : CrashCause.Pursuer;
        var parked = other.GetComponent<InitialPos>();
        if (parked != null) return parked.myAnimator != null ? CrashCause.RoadBlock : CrashCause.Parked;
        return other.GetComponent<Scenery>()?.kind switch
        {
            SceneryKind.Building => CrashCause.Building,
            SceneryKind.HarbourWall => CrashCause.HarbourWall,
            _ => CrashCause.Map,
        };
    }

    /// <summary>The name the report and the run history give the cause.</summary>
    public static string ReportName(CrashCause cause) => cause switch
    {
        CrashCause.Pursuer => "pursuer",
        CrashCause.Heavy => "heavy",
        CrashCause.Map or CrashCause.Building or CrashCause.HarbourWall => "map",
        CrashCause.Parked => "parked",
        CrashCause.RoadBlock => "roadblock",
        _ => "",
    };

    /// <summary>The police caught the car (a pursuer, a heavy van or a road block); a wall or a parked car is a plain wreck.</summary>
    public static bool ByPolice(CrashCause cause) => cause is CrashCause.Pursuer or CrashCause.Heavy or CrashCause.RoadBlock;
}
