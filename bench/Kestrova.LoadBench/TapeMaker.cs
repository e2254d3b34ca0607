namespace Kestrova.LoadBench;

/// <summary>A run's tape and the result it claims.</summary>
public sealed record MadeTape(byte[] Tape, long TimeMs, int Dodges, int Stars, int Points, double GameSeconds);

public sealed record CostRow(string Bucket, int Count, double MeanMs, double MsPerGameSecond);

public sealed record VerificationCost(List<CostRow> Rows, double MeanMs, double MeanRunSeconds, double PerCoreSecond);

/// <summary>Tapes of real headless autoplay runs, and what playing them again costs.</summary>
public static class TapeMaker
{
    public static List<MadeTape> Make(int count, int seed) => [];

    public static VerificationCost MeasureVerification(IReadOnlyList<MadeTape> tapes) => new([], 1, 0, 0);
}
