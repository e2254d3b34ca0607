using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>
/// Pictures the first frame doesn't show (the heavy pursuer, the lights and sparks of a chase, the other cars'
/// garage cards), painted one a frame once the game is on screen. Until its turn a picture is in the set
/// with no texture (id 0), which the renderers skip: a picture not yet painted is drawn as nothing, never as a box.
/// </summary>
public sealed class LaterPictures
{
    private readonly Dictionary<string, Texture2D> art;
    private readonly Queue<(string Name, Func<Texture2D> Paint)> queue = new();
    private readonly HashSet<string> wanted = [];
    private Action? whenDone;

    public LaterPictures(Dictionary<string, Texture2D> art) => this.art = art;

    /// <summary>Holds <paramref name="name"/>'s place in the set until <paramref name="paint"/> makes it.</summary>
    public void Add(string name, Func<Texture2D> paint)
    {
        art[name] = default;
        queue.Enqueue((name, paint));
    }

    /// <summary>A frame wanted <paramref name="name"/>: it goes before the others.</summary>
    public void Want(string name)
    {
        if (queue.Count > 0) wanted.Add(name);
    }

    /// <summary>
    /// Paints the pictures a frame wanted, or else the next one in turn (the window's thread); false when none was waiting.
    /// </summary>
    public bool PaintNext()
    {
        if (queue.Count == 0) return false;
        if (wanted.Count > 0)
        {
            int n = queue.Count;
            for (int i = 0; i < n; i++)
            {
                var job = queue.Dequeue();
                if (wanted.Contains(job.Name)) art[job.Name] = job.Paint();
                else queue.Enqueue(job);
            }
            wanted.Clear();
            if (n == queue.Count) PaintOne();
        }
        else PaintOne();
        if (queue.Count == 0) Finish();
        return true;
    }

    private void PaintOne()
    {
        var job = queue.Dequeue();
        art[job.Name] = job.Paint();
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
        if (queue.Count == 0) Finish();
    }

    private void Finish()
    {
        var done = whenDone;
        whenDone = null;
        done?.Invoke();
    }
}
