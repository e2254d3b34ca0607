namespace Kestrova.Reporting;

/// <summary>
/// Frame times gathered into tenth-of-a-millisecond buckets, so a session of any length gives its median and
/// 99th percentile without keeping every frame or allocating while it plays.
/// </summary>
public sealed class FrameTimes
{
    public const double BucketMs = 0.1;
    /// <summary>Frames longer than this all land in the last bucket; the maximum is kept exactly.</summary>
    public const double RangeMs = 1000;

    private readonly long[] buckets = new long[(int)(RangeMs / BucketMs) + 1];

    public long Count { get; private set; }
    public double Max { get; private set; }
    public double Sum { get; private set; }

    public void Add(double ms)
    {
        if (!double.IsFinite(ms) || ms < 0) ms = 0;
        buckets[(int)Math.Min(ms / BucketMs, buckets.Length - 1)]++;
        Count++;
        Sum += ms;
        if (ms > Max) Max = ms;
    }

    public double Mean => Count == 0 ? 0 : Sum / Count;

    /// <summary>The time that <paramref name="fraction"/> of the frames took at most, to the bucket's upper edge (never above the maximum).</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        long rank = (long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Count);
        if (rank < 1) rank = 1;
        long seen = 0;
        for (int i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= rank) return i == buckets.Length - 1 ? Max : Math.Min((i + 1) * BucketMs, Max);
        }
        return Max;
    }
}
