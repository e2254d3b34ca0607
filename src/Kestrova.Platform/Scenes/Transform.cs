using System.Numerics;

namespace Kestrova.Platform.Scenes;

/// <summary>
/// Where a scene object is: a position in the map plane (y up), a depth, a rotation in degrees
/// (counter-clockwise, 0 = local up along +y) and a uniform scale. An object with a rigid body keeps
/// its body and its transform in step: writes go to the body, and the physics step writes back.
/// </summary>
public sealed class Transform
{
    private Vector2 position;
    private float rotation;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    internal Physics.RigidBody? Body { get; set; }

    public Vector2 Position
    {
        get => position;
        set
        {
            MovedOutsideStep(value - position, 0f);
            position = value;
            Body?.PushPose();
        }
    }

    /// <summary>Depth: 0 on the map plane; the camera sits at −10.</summary>
    public float Z { get; set; }

    public Vector3 Position3 => new(position.X, position.Y, Z);

    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => rotation;
        set
        {
            MovedOutsideStep(Vector2.Zero, value - rotation);
            rotation = value;
            Body?.PushPose();
        }
    }

    public float Scale { get; set; } = 1f;

    // The axes are read many times a step (every ray probe) but change only with the rotation.
    private float axesRotation;
    private Vector2 up = Vector2.UnitY;
    private Vector2 right = Vector2.UnitX;

    private void RefreshAxes()
    {
        var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180f);
        up = new Vector2(-sin, cos);
        right = new Vector2(cos, sin);
        axesRotation = rotation;
    }

    /// <summary>The local up axis (a car's nose) in world space.</summary>
    public Vector2 Up
    {
        get
        {
            if (rotation != axesRotation) RefreshAxes();
            return up;
        }
    }

    /// <summary>The local right axis: up turned 90° clockwise.</summary>
    public Vector2 Right
    {
        get
        {
            if (rotation != axesRotation) RefreshAxes();
            return right;
        }
    }

    /// <summary>Set position and rotation together (one write to the body).</summary>
    public void SetPose(Vector2 pos, float rotDegrees)
    {
        MovedOutsideStep(pos - position, rotDegrees - rotation);
        position = pos;
        rotation = rotDegrees;
        Body?.PushPose();
    }

    /// <summary>Written by the physics step; does not push back to the body.</summary>
    internal void SyncFromBody(Vector2 pos, float rotDegrees)
    {
        position = pos;
        rotation = rotDegrees;
    }

    // Drawing between physics steps: where the last fixed step started from.
    private bool interpolated;
    private Vector2 stepStartPosition;
    private float stepStartRotation;

    /// <summary>A step that moves a thing further than this put it somewhere new; it is drawn there, not slid there.</summary>
    public const float JumpDistance = 4f;
    /// <summary>The same for a turn, in degrees.</summary>
    public const float JumpDegrees = 90f;

    /// <summary>Whether the object is drawn between its last two fixed-step poses (<see cref="Scene.InterpolateDrawing"/>).</summary>
    public bool Interpolated => interpolated;

    internal void StartInterpolating()
    {
        interpolated = true;
        MarkStepStart();
    }

    internal void MarkStepStart()
    {
        stepStartPosition = position;
        stepStartRotation = rotation;
    }

    /// <summary>
    /// A move made between steps (a frame's camera shake, a replay posing the world) shows at once, whole; the
    /// step's own motion stays shared out over the frames.
    /// </summary>
    private void MovedOutsideStep(Vector2 moved, float turned)
    {
        if (!interpolated || Owner.Scene.Time.inFixed) return;
        stepStartPosition += moved;
        stepStartRotation += turned;
    }

    /// <summary>Where to draw the object <paramref name="fraction"/> of a fixed step after its last step ended.</summary>
    public Vector2 DrawnPosition(float fraction)
    {
        if (!interpolated) return position;
        var moved = position - stepStartPosition;
        if (moved.LengthSquared() > JumpDistance * JumpDistance) return position;
        return position - moved * (1f - Math.Clamp(fraction, 0f, 1f));
    }

    /// <summary>The rotation to draw the object at, as <see cref="DrawnPosition"/>.</summary>
    public float DrawnRotation(float fraction)
    {
        if (!interpolated) return rotation;
        float turned = rotation - stepStartRotation;
        if (MathF.Abs(turned) > JumpDegrees) return rotation;
        return rotation - turned * (1f - Math.Clamp(fraction, 0f, 1f));
    }

    /// <summary>The rotation in the range [0, 360).</summary>
    public float RotationWrapped
    {
        get
        {
            float r = rotation % 360f;
            return r < 0 ? r + 360f : r;
        }
    }
}
