namespace Kestrova.Platform.Scenes;

/// <summary>
/// A running routine: a C# iterator stepped by the scene. Each pass runs until the iterator yields a
/// <see cref="Wait"/>; the scene resumes it when that wait is over. The scene reuses these objects once a
/// routine ends (a boost or a crash starts one per step), so callers hold a <see cref="RoutineHandle"/>.
/// </summary>
public sealed class Routine
{
    internal Component Owner = null!;
    internal string? Name;
    internal IEnumerator<Wait> Body = null!;
    internal Wait Waiting;
    internal long ReadyFrame;
    internal double ResumeAt;
    internal int Generation;
    internal bool IsRunning;

    internal void Begin(Component owner, IEnumerator<Wait> body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
        IsRunning = true;
    }

    /// <summary>Ends the routine; it makes no further pass.</summary>
    internal void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.Forget(this);
    }
}

/// <summary>A caller's hold on a routine it started; it goes stale (and does nothing) once the routine has ended.</summary>
public readonly struct RoutineHandle
{
    private readonly Routine? routine;
    private readonly int generation;

    internal RoutineHandle(Routine routine)
    {
        this.routine = routine;
        generation = routine.Generation;
    }

    public bool IsRunning => routine != null && routine.Generation == generation && routine.IsRunning;

    public string? Name => IsRunning ? routine!.Name : null;

    public void Stop()
    {
        if (IsRunning) routine!.Stop();
    }
}
