using System.Numerics;

namespace Kestrova.Content;

/// <summary>An axis-aligned rectangle in world units: (X, Y) is its bottom-left corner, y up.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Top => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;
    public bool Overlaps(RectF o) => X < o.Right && o.X < Right && Y < o.Top && o.Y < Top;
}

/// <summary>A position and a rotation in degrees (counter-clockwise; 0 = nose along +y).</summary>
public readonly record struct Pose(Vector2 Position, float Rotation);

public enum GroundKind { Park, Square }

public sealed record Building(RectF Rect, int Style);

public sealed record OpenGround(RectF Rect, GroundKind Kind);

/// <summary>A straight street: its rectangle of asphalt; horizontal when wider than tall.</summary>
public sealed record Street(RectF Rect)
{
    public bool Horizontal => Rect.W >= Rect.H;
}

public sealed record ParkingGroup(string Name, IReadOnlyList<Pose> Spots);

/// <summary>Everything the city map holds, in world units (y up), as read from content/city.tmj.</summary>
public sealed class CityMap
{
    public float Width { get; init; }
    public float Height { get; init; }
    public IReadOnlyList<RectF> Walls { get; init; } = [];
    /// <summary>The raised kerb blocks: sidewalk areas that buildings and parks sit on.</summary>
    public IReadOnlyList<RectF> Blocks { get; init; } = [];
    public IReadOnlyList<Building> Buildings { get; init; } = [];
    public IReadOnlyList<OpenGround> OpenGrounds { get; init; } = [];
    public IReadOnlyList<Street> Streets { get; init; } = [];
    public IReadOnlyList<Vector2> Trees { get; init; } = [];
    public Pose PlayerSpawn { get; init; }
    public IReadOnlyList<Pose> PursuerSpawns { get; init; } = [];
    public IReadOnlyList<ParkingGroup> ParkingGroups { get; init; } = [];
    public IReadOnlyList<Pose> RoadBlocks { get; init; } = [];
}
