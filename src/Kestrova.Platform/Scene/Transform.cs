using System.Numerics;

namespace Kestrova.Platform.Scene;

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
