namespace Kestrova.Platform.Services;

/// <summary>
/// A client that talks back to the game only from here: the game calls <see cref="Update"/> once per
/// frame on the main thread, and every completion, notification and event of the client is delivered
/// from inside that call, never from the call that started the operation and never from another thread.
/// </summary>
public interface IServicePump
{
    /// <param name="realDelta">Seconds of real time since the previous update (time scale does not apply).</param>
    void Update(float realDelta);
}

/// <summary>
/// Completions waiting for their moment. One posted with no delay arrives at the next <see cref="Update"/>;
/// one with a delay arrives at the first update by which that much pumped real time has passed and (for
/// scripted latency) that many updates have run. Completions due at the same update arrive in the order
/// they were posted.
/// </summary>
public sealed class CompletionQueue : IServicePump
{
    private struct Entry
    {
        public Action Run;
        public double DueTime;
        public long DueTick;
    }

    private readonly List<Entry> entries = [];
    private bool updating;

    /// <summary>Seconds of real time pumped so far.</summary>
    public double Time { get; private set; }

    /// <summary>Updates run so far.</summary>
    public long Ticks { get; private set; }

    public int Pending => entries.Count;

    /// <param name="delaySeconds">Pumped real time that must pass first.</param>
    /// <param name="delayUpdates">Updates that must run first, counting the one that delivers it; below 1 counts as 1.</param>
    public void Post(Action completion, float delaySeconds = 0f, int delayUpdates = 1)
    {
        ArgumentNullException.ThrowIfNull(completion);
        double delay = float.IsFinite(delaySeconds) && delaySeconds > 0 ? delaySeconds : 0;
        entries.Add(new Entry { Run = completion, DueTime = Time + delay, DueTick = Ticks + Math.Max(1, delayUpdates) });
    }

    /// <summary>
    /// Delivers what is due. A completion that throws is dropped and its exception comes out of this call;
    /// the completions after it stay queued, still due, for the next update.
    /// </summary>
    public void Update(float realDelta)
    {
        // A completion that pumps again would deliver out of order; the outer call finishes the work.
        if (updating) return;
        updating = true;
        try
        {
            Ticks++;
            if (float.IsFinite(realDelta) && realDelta > 0) Time += realDelta;
            // Posts made by a completion land past this count and are never due in this update.
            int count = entries.Count;
            int i = 0;
            while (i < count)
            {
                var e = entries[i];
                if (e.DueTick > Ticks || e.DueTime > Time + 1e-9)
                {
                    i++;
                    continue;
                }
                entries.RemoveAt(i);
                count--;
                e.Run();
            }
        }
        finally
        {
            updating = false;
        }
    }

    public void Clear() => entries.Clear();
}
