namespace Kestrova.Platform.Scene;

/// <summary>
/// A running routine: a C# iterator stepped by the scene. Each pass runs until the iterator yields a
/// <see cref="Wait"/>; the scene resumes it when that wait is over.
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    public Component Owner { get; }
    public string? Name { get; }
    internal IEnumerator<Wait> Body { get; }
    internal Wait Waiting;
    internal long ReadyFrame;
    internal double ResumeAt;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Ends the routine; it makes no further pass.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.Forget(this);
    }
}
