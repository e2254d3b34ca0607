using System.Numerics;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;

namespace Kestrova.Presentation;

/// <summary>
/// The main camera: eases toward the player's car while the car is inside the map's camera band, eases its
/// zoom (orthographic size) toward a target, widens the view in drifts, and shakes on boosts, crashes and the
/// end of a run.
/// </summary>
public sealed class CameraFollow : Component, IFixedStep, IFrame
{
    public const float camerazoom = 14f;
    public const float MenuZoomSize = 9f;
    public const float DriftZoomExtra = 1.5f;
    public const float CameraDepth = -10f;
    public const float BandMinX = 2f, BandMaxX = 82.5f, BandMinY = 4f, BandMaxY = 52.5f;

    private struct ShakePass
    {
        public float Duration;
        public float Magnitude;
        public float Elapsed;
        public long LastFrame;
    }

    // Shakes are short-lived routines; a boost starts one every fixed step, so they live in a reused
    // list instead of allocating an iterator each; its room is set aside up front so a run never grows it.
    private readonly List<ShakePass> shakes = new(512);

    public SceneObject? car;
    public PlayerMovement? PlayerMovement;
    public New_GameState New_GameState = null!;
    public SceneObject spawn = null!;
    public float speed = 4f;
    public float target = 9f;
    public float zoomspeed = 0.01f;
    public Camera Camera = null!;
    /// <summary>Off for players who get motion sick: every shake then leaves the view where it is.</summary>
    public bool shakeenabled = true;

    public int RunningShakes => shakes.Count;

    protected override void FirstEnabled()
    {
        Camera = Owner.GetComponent<Camera>()!;
        var p = spawn.Transform.Position;
        Transform.Position = p;
        Transform.Z = CameraDepth;
        Camera.OrthographicSize = camerazoom;
    }

    public void GetPlayer(SceneObject player)
    {
        car = player;
        PlayerMovement = player.GetComponent<PlayerMovement>();
    }

    public void ResetCamera()
    {
        if (car == null) return;
        Transform.Position = car.Transform.Position;
        Transform.Z = CameraDepth;
        PlayerMovement = car.GetComponent<PlayerMovement>();
        target = camerazoom;
    }

    public void MenuZoom()
    {
        target = MenuZoomSize;
        zoomspeed = 0.01f;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public void FixedStep()
    {
        float t = speed * Time.FixedStep;
        var cam = Transform.Position;
        float newx = cam.X, newy = cam.Y;
        if (car == null || PlayerMovement == null)
        {
            Camera.OrthographicSize = Lerp(Camera.OrthographicSize, target, zoomspeed);
            return;
        }
        var c = car.Transform.Position;
        if (c.Y > BandMinY && c.Y < BandMaxY) newy = Lerp(cam.Y, c.Y, t);
        if (c.X > BandMinX && c.X < BandMaxX) newx = Lerp(cam.X, c.X, t);
        Transform.Position = new Vector2(newx, newy);
        Transform.Z = CameraDepth;
        if (PlayerMovement.isdrifting)
            Camera.OrthographicSize = Lerp(Camera.OrthographicSize, target + DriftZoomExtra, 0.01f);
        else
            Camera.OrthographicSize = Lerp(Camera.OrthographicSize, target, zoomspeed);
        if (PlayerMovement.boostmult != 1f)
            ShakeCaller(0.1f, PlayerMovement.rb.Velocity.Length() * 0.008f);
    }

    public void ShakeCaller(float duration, float magnitude)
    {
        if (!shakeenabled) return;
        var s = new ShakePass { Duration = duration, Magnitude = magnitude, LastFrame = Time.FrameCount };
        if (ShakeOnce(ref s)) shakes.Add(s);
    }

    /// <summary>One pass of a shake; false when it is over.</summary>
    private bool ShakeOnce(ref ShakePass s)
    {
        if (s.Elapsed >= s.Duration || !shakeenabled) return false;
        float dx = 0.05f * LooksRandom.Range(-1f, 1f) * s.Magnitude;
        float dy = 0.05f * LooksRandom.Range(-1f, 1f) * s.Magnitude;
        Transform.Position += new Vector2(dx, dy);
        s.Elapsed += Time.FixedStep;
        return true;
    }

    public void Frame()
    {
        long frame = Time.FrameCount;
        for (int i = shakes.Count - 1; i >= 0; i--)
        {
            var s = shakes[i];
            if (s.LastFrame == frame) continue;
            s.LastFrame = frame;
            if (ShakeOnce(ref s)) shakes[i] = s;
            else shakes.RemoveAt(i);
        }
    }
}
