using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Kestrova.Platform.Physics;

/// <summary>The one place where the game's units meet Aether's: vectors, and degrees against radians.</summary>
public static class PhysicsConvert
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToGame(AVector2 v) => new(v.X, v.Y);
}
