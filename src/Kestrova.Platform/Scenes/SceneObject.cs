namespace Kestrova.Platform.Scenes;

/// <summary>
/// A thing in the scene: a name, a tag the game compares, a transform, direct children and components.
/// It is active only when it and all its parents are.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private readonly List<SceneObject> children = [];
    private bool activeSelf = true;

    internal SceneObject(Scene scene, string name, SceneObject? parent, bool active)
    {
        activeSelf = active;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        Parent = parent;
        parent?.children.Add(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneObject? Parent { get; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>Activates or deactivates the object; setting the state it already has changes nothing.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    private void PropagateActive(bool nowActive)
    {
        foreach (var c in components) c.ActivityChanged(nowActive);
        foreach (var child in children)
            if (child.activeSelf) child.PropagateActive(nowActive);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        components.Add(component);
        component.Attach(this);
        // A body hands contacts only to objects that have someone listening.
        if (component is IContactHandler or ITriggerHandler) GetComponent<Physics.RigidBody>()?.RefreshListeners();
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>The first component of the type on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var child in children)
            if (child.Name == name) return child;
        return null;
    }

    public override string ToString() => Name;
}
