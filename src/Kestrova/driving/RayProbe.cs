using System.Numerics;
using Kestrova.Platform.Physics;

namespace Kestrova.Driving;

/// <summary>
/// One of a pursuer's obstacle feelers: a ray from a point on the car, in the car's own axes, whose
/// first hit pushes the steering away in proportion to how much of the ray is left.
/// </summary>
public readonly struct RayProbe
{
    public RayProbe(float startAhead, float startRight, float dirAhead, float dirRight, float length, float weight,
        bool ignoresTraffic, bool onRight)
    {
        StartAhead = startAhead;
        StartRight = startRight;
        DirAhead = dirAhead;
        DirRight = dirRight;
        Length = length;
        Weight = weight;
        IgnoresTraffic = ignoresTraffic;
        OnRight = onRight;
    }

    public float StartAhead { get; }
    public float StartRight { get; }
    public float DirAhead { get; }
    public float DirRight { get; }
    public float Length { get; }
    public float Weight { get; }
    /// <summary>The forward feelers ignore a first hit on the player, another pursuer or a star (and do not look past it).</summary>
    public bool IgnoresTraffic { get; }
    /// <summary>Adds to the right-hand sum (steers left); otherwise to the left-hand one.</summary>
    public bool OnRight { get; }

    public static bool IsTraffic(string tag) => tag == Tags.Player || tag == Tags.Enemy || tag == Tags.Star;

    /// <summary>This probe's push for a car at <paramref name="p"/> with nose <paramref name="u"/> and right <paramref name="r"/>.</summary>
    public float Strength(PhysicsWorld physics, Vector2 p, Vector2 u, Vector2 r, out RayHit hit)
    {
        var origin = p + u * StartAhead + r * StartRight;
        var dir = u * DirAhead + r * DirRight;
        // The side probe on the left is cast along −R with a positive length, so its distance is never negative.
        if (!physics.RayCast(origin, dir, Length, out hit)) return 0f;
        if (IgnoresTraffic && IsTraffic(hit.Collider!.Owner.Tag)) return 0f;
        return (Length - hit.Distance) * Weight;
    }

    /// <summary>Casts every probe of the table, in order, and adds their pushes up by side.</summary>
    public static void Sum(ReadOnlySpan<RayProbe> probes, PhysicsWorld physics, Vector2 p, Vector2 u, Vector2 r,
        out RayHit hit, out float right, out float left)
    {
        right = 0f;
        left = 0f;
        hit = default;
        for (int i = 0; i < probes.Length; i++)
        {
            float s = probes[i].Strength(physics, p, u, r, out hit);
            if (probes[i].OnRight) right += s;
            else left += s;
        }
    }
}
