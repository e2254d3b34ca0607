using System.Numerics;
using Kestrova.Driving;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;
using Kestrova.Setup;
using Kestrova.Tests.Game;
using Microsoft.Extensions.Logging;

namespace Kestrova.Tests;

/// <summary>Small helpers over the real scene for the chase tests.</summary>
public static class ChaseKit
{
    public static RigidBody PlayerBody(this GameWorld w) => w.PlayerCar.GetComponent<RigidBody>()!;

    public static SceneObject AnyWall(this GameWorld w) => w.Scene.Objects.First(o => o.Tag == "Map");

    /// <summary>Takes a pursuer from its pool at a pose and runs its start-up hooks, as the first step would.</summary>
    public static T Spawn<T>(this GameWorld w, Vector2 at, float rotation = 0f, int counter = 0) where T : Pursuer
    {
        string tag = typeof(T) == typeof(SpecialMovement) ? "special" : "patrol";
        var o = w.Pooler.SpawnFromPool(tag, new Vector3(at, 0f), rotation, w.PlayerBody(), counter)!;
        w.Scene.RunPendingStarts();
        return o.GetComponent<T>()!;
    }

    /// <summary>A contact that begins with <paramref name="other"/>, as the physics step hands it over.</summary>
    public static Contact ContactWith(SceneObject other) =>
        new(other, other.Transform.Position, default, 1, Vector2.UnitY);
}
