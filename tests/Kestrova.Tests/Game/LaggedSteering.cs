
using Kestrova.Setup;

namespace Kestrova.Tests.Game;

/// <summary>
/// A person at the keys, as a test drives them: looks at the car every tenth of a second and steers by the heading
/// seen a reaction time before, holding the turn towards the heading wanted while the nose is more than 8° off it
/// and letting go inside that.
/// </summary>
public sealed class LaggedSteering(GameWorld w, float lag)
{
    private readonly Queue<float> seen = new();
    private int hold;
    private int steps;

    /// <summary>Holds the turn one way (+1 left, −1 right) or lets go (0), as a player's first press does.</summary>
    public void Press(int way)
    {
        if (way == hold) return;
        if (hold > 0) w.Controls.LeftUp(); else if (hold < 0) w.Controls.RightUp();
        if (way > 0) w.Controls.LeftDown(); else if (way < 0) w.Controls.RightDown();
        hold = way;
    }

    /// <summary>One fixed step of looking and steering towards <paramref name="heading"/> (degrees).</summary>
    public void Step(float heading)
    {
        seen.Enqueue(Off(w.PlayerCar.Transform.Rotation, heading));
        float old = seen.Count > MathF.Round(lag / w.Scene.Time.FixedStep) ? seen.Dequeue() : seen.Peek();
        if (steps++ % 5 == 0) Press(old > 8f ? -1 : old < -8f ? 1 : 0);
    }

    /// <summary>The signed angle from one heading to another, −180 to 180 degrees.</summary>
    public static float Off(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
