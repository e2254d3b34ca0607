using System.Numerics;
using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.Physics;

/// <summary>The first collider along a ray and how far along the ray it lies.</summary>
public struct RayHit
{
    public Collider? Collider;
    public float Distance;
    public Vector2 Point;
    public Vector2 Normal;

    public readonly bool Hit => Collider != null;
    public readonly SceneObject? Object => Collider?.Owner;
}
