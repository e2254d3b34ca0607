using System.Numerics;

namespace Kestrova.Platform.Scenes;

/// <summary>
/// What copies of an object are made from: a named recipe that builds a fresh object, active or not
/// (the recipe is told which), at a pose. The scene's content decides what goes in it.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<Scene, string, bool, SceneObject> build;
    private int copies;

    public ObjectTemplate(string name, Func<Scene, string, bool, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Whether copies start active (a template that is itself inactive gives inactive copies).</summary>
    public bool Active { get; set; } = true;

    public SceneObject Instantiate(Scene scene, Vector2 position, float rotation)
    {
        // The recipe makes the object in its starting state, so an inactive copy never runs its enable hooks.
        var o = build(scene, $"{Name} ({copies++})", Active);
        o.Transform.SetPose(position, rotation);
        return o;
    }
}
