using System.Numerics;

namespace Kestrova.Platform.Scenes;

// A component opts into per-step work by implementing one of these; the scene keeps one list per
// hook, so components without work cost nothing per step.

public interface IFixedStep
{
    void FixedStep();
}

public interface IFrame
{
    void Frame();
}

/// <summary>A contact between two solid colliders, as handed to each side after the physics step.</summary>
public readonly struct Contact
{
    public Contact(SceneObject other, Vector2 point0, Vector2 point1, int pointCount, Vector2 normal)
    {
        Other = other;
        Point0 = point0;
        Point1 = point1;
        PointCount = pointCount;
        Normal = normal;
    }

    public SceneObject Other { get; }
    public int PointCount { get; }
    public Vector2 Point0 { get; }
    public Vector2 Point1 { get; }
    /// <summary>Points from this object towards the other.</summary>
    public Vector2 Normal { get; }

    /// <summary>The first contact point, or the other object's position when the step gave none.</summary>
    public Vector2 FirstPoint => PointCount > 0 ? Point0 : Other.Transform.Position;
}

public interface IContactHandler
{
    void ContactBegan(in Contact contact);
    void ContactContinues(in Contact contact) { }
    void ContactEnded(SceneObject other) { }
}

public interface ITriggerHandler
{
    void TriggerEntered(SceneObject other);
    void TriggerExited(SceneObject other) { }
}

/// <summary>The app was sent to the background (true) or came back (false).</summary>
public interface IAppPaused
{
    void AppPaused(bool paused);
}
