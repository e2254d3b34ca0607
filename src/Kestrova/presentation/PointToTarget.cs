using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;

namespace Kestrova.Presentation;

/// <summary>
/// One off-screen indicator: while its target is in play but off the screen, it sits just inside the
/// screen's edge on the line from the middle of the screen toward the target, moved inward off any panel of
/// the play screen that would hide it. A pursuer's indicator shows an exclamation mark and goes from red
/// (near) to orange (far); a new pursuer's beats, hard at first, then gently until it has been on screen.
/// </summary>
public sealed class PointToTarget : Component, IFrame
{
    public const float RadToDeg = 57.29578f;

    public SceneObject? target;
    public SpriteRenderer mysprite = null!;
    public SpriteRenderer exclamationsprite = null!;
    public New_GameState New_GameState = null!;
    /// <summary>Knows where the play screen's panels are; without it an indicator stays where the edge puts it.</summary>
    public IndicatorsManager? IndicatorsManager;
    public Vector3 center;
    public float angle;
    public float angle2;
    public int edgeLine;
    public float det;
    public float newHeight;
    public float newWidth;
    public float[] A1 = new float[4];
    public float[] B1 = new float[4];
    public float[] C1 = new float[4];
    public float A2;
    public float B2;
    public float C2;
    public float x;
    public float y;

    private int screenW;
    private int screenH;

    protected override void FirstEnabled() => AssignValues();

    /// <summary>The inset rectangle's edges and diagonal, from the screen size.</summary>
    public void AssignValues()
    {
        screenW = Scene.ScreenWidth;
        screenH = Scene.ScreenHeight;
        newHeight = screenH - screenH / 18;
        newWidth = screenW - screenW / 15;
        float w = newWidth, h = newHeight;
        A1[0] = -h; B1[0] = 0f; C1[0] = -w * h;
        A1[1] = 0f; B1[1] = -w; C1[1] = -w * h;
        A1[2] = h; B1[2] = 0f; C1[2] = 0f;
        A1[3] = 0f; B1[3] = w; C1[3] = 0f;
        angle2 = MathF.Atan2(newHeight, newWidth) * RadToDeg;
    }

    /// <summary>A new pursuer's indicator beats this much larger, this often, for this long.</summary>
    public const float PulseScale = 0.8f, PulsesPerSecond = 2.5f;
    /// <summary>After the first beats, the indicator of a pursuer not yet seen on screen keeps beating this much.</summary>
    public const float WaitingPulseScale = 0.3f, WaitingPulsesPerSecond = 1.5f;

    private float announceLeft;
    private bool unseen;
    private float waitingPhase;

    /// <summary>The indicator is still beating hard for a pursuer that has just come.</summary>
    public bool Announcing => announceLeft > 0f;

    /// <summary>Its pursuer has not yet been on screen since it came: the indicator keeps beating gently.</summary>
    public bool Waiting => unseen && target != null;

    /// <summary>Shown this frame and clear of every panel, so the player can see it.</summary>
    public bool InSight { get; private set; }

    /// <summary>Beat for <paramref name="seconds"/> of game time, to say a pursuer has just come, then gently until it shows.</summary>
    public void Announce(float seconds)
    {
        announceLeft = seconds;
        unseen = true;
        waitingPhase = 0f;
    }

    public void Frame()
    {
        CheckTarget();
        UpdateIndicator();
        Beat();
    }

    private void Beat()
    {
        if (target == null)
        {
            announceLeft = 0f;
            unseen = false;
        }
        if (announceLeft > 0f)
        {
            announceLeft -= Time.DeltaTime;
            float k = announceLeft <= 0f ? 0f : MathF.Abs(MathF.Sin(MathF.PI * PulsesPerSecond * announceLeft));
            Transform.Scale = 1f + PulseScale * k;
            return;
        }
        if (unseen)
        {
            waitingPhase += Time.DeltaTime;
            Transform.Scale = 1f + WaitingPulseScale * MathF.Abs(MathF.Sin(MathF.PI * WaitingPulsesPerSecond * waitingPhase));
            return;
        }
        Transform.Scale = 1f;
    }

    public void CheckTarget()
    {
        if (target != null && !target.ActiveInHierarchy) target = null;
    }

    public void UpdateIndicator()
    {
        if (target == null || New_GameState.currentstate != State.Playing)
        {
            Hide();
            return;
        }
        var camera = Scene.MainCamera;
        if (camera == null)
        {
            Hide();
            return;
        }
        // The window may have been resized since start-up.
        if (screenW != Scene.ScreenWidth || screenH != Scene.ScreenHeight) AssignValues();
        var s = camera.WorldToScreen(target.Transform.Position3);
        if (s.X >= 0 && s.X <= screenW && s.Y >= 0 && s.Y <= screenH)
        {
            // Seen: a pursuer that came off screen again has been announced enough.
            unseen = false;
            Hide();
            return;
        }
        if (target.Tag == Tags.Enemy)
        {
            exclamationsprite.Shown = true;
            float d = Vector3.Distance(target.Transform.Position3, Transform.Position3);
            int g = Math.Clamp((int)MathF.Floor(12f * d) - 120, 0, 170);
            mysprite.Color = new Color32(255, (byte)g, 0, 255);
        }
        mysprite.Shown = true;
        center = new Vector3(newWidth * 0.5f, newHeight * 0.5f, 0f);
        angle = MathF.Atan2(s.Y - center.Y, s.X - center.X) * RadToDeg;
        if (angle < 0) angle += 360f;
        edgeLine = EdgeFor(angle, angle2);
        var onEdge = intersect(edgeLine, center, s);
        InSight = true;
        if (IndicatorsManager != null)
        {
            var at = new Vector2(onEdge.X, onEdge.Y);
            // Cleared at its largest beat, so a pushed indicator does not bob in and out with the beat.
            float radius = mysprite.Size.X * 0.5f * (1f + PulseScale) * camera.PixelsPerUnit;
            InSight = IndicatorsManager.Clear(ref at, radius, edgeLine);
            onEdge = new Vector3(at, 0f);
        }
        var world = camera.ScreenToWorld(onEdge);
        Transform.Position = new Vector2(world.X, world.Y);
        Transform.Z = world.Z;
    }

    /// <summary>The edge of the inset rectangle that a direction from its middle leaves through: 0 right, 1 top, 2 left, 3 bottom.</summary>
    public static int EdgeFor(float angle, float diagonal)
    {
        if (angle < diagonal) return 0;
        if (angle < 180f - diagonal) return 1;
        if (angle < 180f + diagonal) return 2;
        if (angle < 360f - diagonal) return 3;
        return 0;
    }

    /// <summary>Where the line through two screen points crosses an edge line, pulled slightly inside the screen.</summary>
    public Vector3 intersect(int edge, Vector3 line2point1, Vector3 line2point2)
    {
        A2 = line2point2.Y - line2point1.Y;
        B2 = line2point1.X - line2point2.X;
        C2 = A2 * line2point1.X + B2 * line2point1.Y;
        det = A1[edge] * B2 - A2 * B1[edge];
        x = (B2 * C1[edge] - B1[edge] * C2) / det;
        y = (A1[edge] * C2 - A2 * C1[edge]) / det;
        return new Vector3(x + newWidth / 30f, y + newHeight / 30f, 0f);
    }

    private void Hide()
    {
        InSight = false;
        mysprite.Shown = false;
        exclamationsprite.Shown = false;
    }
}
