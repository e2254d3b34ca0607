namespace Kestrova.Platform.Rendering;

/// <summary>What the world draws: every sprite renderer and particle effect in the scene.</summary>
public sealed class RenderLists
{
    private SpriteRenderer[] sorted = new SpriteRenderer[256];
    private int serial;

    public List<SpriteRenderer> Sprites { get; } = [];
    public List<ParticleEffect> Particles { get; } = [];
    public EffectsVolume? Volume { get; set; }

    internal void StepParticles(float dt)
    {
        for (int i = 0; i < Particles.Count; i++) Particles[i].Step(dt);
    }

    /// <summary>The visible sprites in drawing order (sorting order, then creation order); no allocation once warm.</summary>
    public ReadOnlySpan<SpriteRenderer> VisibleSorted()
    {
        if (sorted.Length < Sprites.Count) sorted = new SpriteRenderer[Sprites.Count * 2];
        int n = 0;
        foreach (var s in Sprites)
        {
            if (s.Serial == 0) s.Serial = ++serial;
            if (s.Visible) sorted[n++] = s;
        }
        // Insertion sort: the order barely changes between frames.
        for (int i = 1; i < n; i++)
        {
            var x = sorted[i];
            int j = i - 1;
            while (j >= 0 && Compare(sorted[j], x) > 0)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = x;
        }
        return sorted.AsSpan(0, n);
    }

    private static int Compare(SpriteRenderer a, SpriteRenderer b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Serial.CompareTo(b.Serial);
}
