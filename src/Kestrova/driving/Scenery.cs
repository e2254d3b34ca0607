using Kestrova.Platform.Scenes;

namespace Kestrova.Driving;

/// <summary>What a solid piece of the city is, so a crash into it can be named.</summary>
public enum SceneryKind { Building, HarbourWall }

/// <summary>Marks a solid piece of the map with what it is; the collision rules go by its tag alone.</summary>
public sealed class Scenery : Component
{
    public SceneryKind kind;
}
