using Kestrova.Platform.Scene;

namespace Kestrova.Population;

/// <summary>Owns every object that comes and goes during play; objects are taken from pools by tag.</summary>
public sealed class ObjectPooler : Component
{
    public static ObjectPooler? Instance;

    public List<SceneObject> enemies = [];

    protected override void Created() => Instance = this;
}
