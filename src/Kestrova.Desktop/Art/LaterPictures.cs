using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>
/// Pictures the first frame doesn't show (the heavy pursuer, the lights and sparks of a chase, the other cars'
/// garage cards), painted one a frame once the game is on screen; a large one (the city) is painted a part a frame.
/// Until its turn a picture is in the set with no texture (id 0), which the renderers skip: a picture not yet painted
/// is drawn as nothing, never as a box.
/// </summary>
public sealed class LaterPictures
{
    private readonly Dictionary<string, Texture2D> art;
    // In turn; each step returns the picture once it is done, null while there is more to paint.
    private readonly List<(string Name, Func<Texture2D?> Step)> jobs = [];
    private readonly HashSet<string> wanted = [];
    private Action? whenDone;

    public LaterPictures(Dictionary<string, Texture2D> art) => this.art = art;

    /// <summary>Holds <paramref name="name"/>'s place in the set until <paramref name="paint"/> makes it.</summary>
    public void Add(string name, Func<Texture2D> paint)
    {
        art[name] = default;
        jobs.Add((name, () => paint()));
    }

    /// <summary>Holds <paramref name="name"/>'s place until <paramref name="steps"/>, one a frame, have made it (the last step gives it).</summary>
    public void AddInSteps(string name, IEnumerable<Texture2D?> steps)
    {
        art[name] = default;
        var step = steps.GetEnumerator();
        jobs.Add((name, () =>
        {
            if (!step.MoveNext()) throw new InvalidOperationException($"the picture {name} was not made by its last step");
            return step.Current;
        }
        ));
    }

    /// <summary>A frame wanted <paramref name="name"/>: it goes before the others.</summary>
    public void Want(string name)
    {
        if (jobs.Count > 0) wanted.Add(name);
    }

    /// <summary>
    /// Paints the pictures a frame wanted (a step of each), or else the next one in turn (the window's thread); false when
    /// none was waiting.
    /// </summary>
    public bool PaintNext()
    {
        if (jobs.Count == 0) return false;
        bool any = false;
        if (wanted.Count > 0)
        {
            for (int i = 0; i < jobs.Count; i++)
            {
                if (!wanted.Contains(jobs[i].Name)) continue;
                any = true;
                if (Step(i)) i--;
            }
            wanted.Clear();
        }
        if (!any) Step(0);
        if (jobs.Count == 0) Finish();
        return true;
    }

    // One step of job i; true when it made its picture (and is gone from the list).
    private bool Step(int i)
    {
        var (name, step) = jobs[i];
        if (step() is not { } picture) return false;
        art[name] = picture;
        jobs.RemoveAt(i);
        return true;
    }

    /// <summary>Paints whatever still waits (a session that ends before they all got their turn still keeps the set).</summary>
    public void PaintAll()
    {
        while (PaintNext())
        {
        }
    }

    /// <summary>Runs <paramref name="action"/> once every picture is painted (at once if none waits).</summary>
    public void WhenDone(Action action)
    {
        whenDone = action;
        if (jobs.Count == 0) Finish();
    }

    private void Finish()
    {
        var done = whenDone;
        whenDone = null;
        done?.Invoke();
    }
}
