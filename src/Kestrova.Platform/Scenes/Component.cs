namespace Kestrova.Platform.Scenes;

internal enum Hook { Created, FirstEnabled, Enabled, Disabled }

/// <summary>
/// A piece of behaviour attached to a scene object. The scene calls its hooks: <see cref="Created"/>
/// once when attached; <see cref="Enabled"/> each time it becomes active and enabled;
/// <see cref="FirstEnabled"/> once, after the first <see cref="Enabled"/> and before its first fixed
/// step or frame; <see cref="Disabled"/> each time it stops being active and enabled.
/// </summary>
public abstract class Component
{
    private bool isEnabled = true;
    private bool live;
    private readonly List<Routine> routines = [];

    public SceneObject Owner { get; private set; } = null!;
    public Scene Scene => Owner.Scene;
    public Transform Transform => Owner.Transform;
    public GameTime Time => Owner.Scene.Time;
    public GameRandom Random => Owner.Scene.Random;
    /// <summary>The scene's draws for looks and sound only (see <see cref="Scene.LooksRandom"/>).</summary>
    public GameRandom LooksRandom => Owner.Scene.LooksRandom;

    internal bool StartPending { get; set; }
    internal bool Started { get; set; }
    /// <summary>Place of this component's type in the scene's order of fixed steps.</summary>
    internal int FixedRank { get; set; }

    /// <summary>Enabled and on an active object: the hooks run.</summary>
    public bool IsActiveAndEnabled => live;

    public bool IsEnabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            Refresh(Owner.ActiveInHierarchy);
        }
    }

    internal void Attach(SceneObject owner)
    {
        Owner = owner;
        Scene.Register(this);
        Scene.Guard(this, Hook.Created);
        Refresh(owner.ActiveInHierarchy);
    }

    internal void ActivityChanged(bool objectActive) => Refresh(objectActive);

    private void Refresh(bool objectActive)
    {
        bool shouldLive = objectActive && isEnabled;
        if (shouldLive == live) return;
        live = shouldLive;
        if (live)
        {
            Scene.Guard(this, Hook.Enabled);
            if (!Started && !StartPending) Scene.QueueStart(this);
        }
        else
        {
            StopAllRoutines();
            Scene.Guard(this, Hook.Disabled);
        }
    }

    internal void RunFirstEnabled()
    {
        StartPending = false;
        if (Started) return;
        Started = true;
        Scene.Guard(this, Hook.FirstEnabled);
    }

    internal void CallHook(Hook hook)
    {
        switch (hook)
        {
            case Hook.Created: Created(); break;
            case Hook.FirstEnabled: FirstEnabled(); break;
            case Hook.Enabled: Enabled(); break;
            default: Disabled(); break;
        }
    }

    protected virtual void Created() { }
    protected virtual void FirstEnabled() { }
    protected virtual void Enabled() { }
    protected virtual void Disabled() { }

    /// <summary>
    /// Starts a routine; its first pass runs at once, inside this call. The handle is stale at once when the
    /// component is not live (a routine cannot start on an inactive object) or the routine ended in its first pass.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> body, string? name = null)
    {
        if (!live) return default;
        var routine = Scene.RentRoutine();
        routine.Begin(this, body, name);
        var handle = new RoutineHandle(routine);
        routines.Add(routine);
        Scene.RunRoutinePass(routine);
        return handle;
    }

    /// <summary>Sets aside room for this many routines at once, for components that start them in the middle of a run.</summary>
    protected void ReserveRoutines(int count) => routines.EnsureCapacity(count);

    /// <summary>Stops every running routine of this component started under the name.</summary>
    public void StopRoutines(string name)
    {
        for (int i = routines.Count - 1; i >= 0; i--)
            if (routines[i].Name == name) routines[i].Stop();
    }

    public void StopAllRoutines()
    {
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
    }

    public int RunningRoutineCount(string? name = null)
    {
        int n = 0;
        foreach (var r in routines)
            if (name == null || r.Name == name) n++;
        return n;
    }

    internal void Forget(Routine routine)
    {
        routines.Remove(routine);
        Scene.ReturnRoutine(routine);
    }

    /// <summary>Calls the action after a delay in seconds of game time.</summary>
    public RoutineHandle Invoke(Action action, float delay) => StartRoutine(Delayed(action, delay));

    /// <summary>Calls the action at once after <paramref name="first"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public RoutineHandle InvokeRepeating(Action action, float first, float interval) =>
        StartRoutine(Repeated(action, first, interval));

    private static IEnumerator<Wait> Delayed(Action action, float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        action();
    }

    private static IEnumerator<Wait> Repeated(Action action, float first, float interval)
    {
        if (first > 0) yield return Wait.Seconds(first);
        while (true)
        {
            action();
            yield return Wait.Seconds(interval);
        }
    }

    public override string ToString() => $"{GetType().Name} on {Owner?.Name}";
}
