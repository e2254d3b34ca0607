using System.Numerics;

namespace Kestrova.Platform.Physics;

/// <summary>
/// Notes every ray the physics world is asked to cast, in room set aside up front, so a benchmark can
/// cast exactly the same rays again another way. Past its capacity it stops noting and counts the overflow.
/// </summary>
public sealed class RayRecorder(int capacity)
{
    public struct Ray
    {
        public Vector2 Origin;
        public Vector2 Direction;
        public float Length;
        public Func<Collider, bool>? Ignore;
    }

    private readonly Ray[] rays = new Ray[capacity];

    public int Count { get; private set; }
    public int Overflow { get; private set; }
    public ReadOnlySpan<Ray> Rays => rays.AsSpan(0, Count);

    internal void Note(Vector2 origin, Vector2 direction, float length, Func<Collider, bool>? ignore)
    {
        if (Count == rays.Length)
        {
            Overflow++;
            return;
        }
        rays[Count++] = new Ray { Origin = origin, Direction = direction, Length = length, Ignore = ignore };
    }

    public void Clear()
    {
        Count = 0;
        Overflow = 0;
    }
}
