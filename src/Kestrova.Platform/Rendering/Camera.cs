using System.Numerics;
using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.Rendering;

/// <summary>
/// An orthographic camera looking down on the map plane. Its orthographic size is half the visible height
/// in world units. Screen points are in pixels from the bottom-left corner.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color32 Background { get; set; } = new(40, 44, 48);

    protected override void Created() => Scene.MainCamera ??= this;

    public float PixelsPerUnit => Scene.ScreenHeight / (2f * OrthographicSize);

    public Vector3 WorldToScreen(Vector3 world)
    {
        float ppu = PixelsPerUnit;
        var p = Transform.Position;
        return new Vector3((world.X - p.X) * ppu + Scene.ScreenWidth * 0.5f,
            (world.Y - p.Y) * ppu + Scene.ScreenHeight * 0.5f, world.Z - Transform.Z);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var s = WorldToScreen(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The world point under a screen point; screen z is the depth in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        float ppu = PixelsPerUnit;
        var p = Transform.Position;
        return new Vector3((screen.X - Scene.ScreenWidth * 0.5f) / ppu + p.X,
            (screen.Y - Scene.ScreenHeight * 0.5f) / ppu + p.Y, Transform.Z + screen.Z);
    }
}
