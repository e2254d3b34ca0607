using System.Numerics;

namespace Kestrova.Platform.Scenes;

/// <summary>The scene's one seeded source of uniform random numbers, so a seeded run repeats exactly.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int seed) => random = new Random(seed);

    /// <summary>Starts the draws again from <paramref name="seed"/> (each run draws from its own seed).</summary>
    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>A float in the closed range [min, max].</summary>
    public float Range(float min, float max)
    {
        // Draw on a grid that includes both ends, so max itself can come up.
        double u = random.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(min + (max - min) * u);
    }

    /// <summary>An integer in the half-open range [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A point inside the unit circle, uniform over its area.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            float x = (float)(random.NextDouble() * 2 - 1);
            float y = (float)(random.NextDouble() * 2 - 1);
            if (x * x + y * y <= 1f) return new Vector2(x, y);
        }
    }
}
