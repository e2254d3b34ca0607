using System.Numerics;
using Kestrova.Platform.Rendering;

namespace Kestrova.Presentation;

/// <summary>
/// What the current frame shows of the city: the part of the map under the camera, and for the rest the
/// indicators at the screen's edge. A target counts as on screen by the same test the indicators use.
/// </summary>
public static class ScreenSight
{
    /// <summary>The lower-left and upper-right corners of the map plane the camera shows.</summary>
    public static (Vector2 Min, Vector2 Max) Visible(Camera camera)
    {
        var min = camera.ScreenToWorld(Vector3.Zero);
        var max = camera.ScreenToWorld(new Vector3(camera.Scene.ScreenWidth, camera.Scene.ScreenHeight, 0f));
        return (new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
    }

    public static bool OnScreen(Camera camera, Vector2 point, float margin = 0f)
    {
        var (min, max) = Visible(camera);
        return point.X >= min.X - margin && point.X <= max.X + margin && point.Y >= min.Y - margin && point.Y <= max.Y + margin;
    }

    /// <summary>How much of a car, in world units round its middle, must be out from under the panels to be seen.</summary>
    public const float CarSeenRadius = 0.5f;

    /// <summary>
    /// What the player can see of it: on screen and not hidden under a panel of the play screen, or off it with
    /// its indicator drawn in plain sight.
    /// </summary>
    public static bool Seen(Camera camera, IndicatorsManager indicators, Kestrova.Platform.Scenes.SceneObject target)
    {
        if (OnScreen(camera, target.Transform.Position))
        {
            var s = camera.WorldToScreen(target.Transform.Position3);
            return !indicators.Hides(new Vector2(s.X, s.Y), CarSeenRadius * camera.PixelsPerUnit);
        }
        return indicators.Shows(target, out _);
    }
}
