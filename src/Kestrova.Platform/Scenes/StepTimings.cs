namespace Kestrova.Platform.Scenes;

/// <summary>
/// Where the time of the fixed steps goes, in <see cref="System.Diagnostics.Stopwatch"/> ticks summed since
/// the last <see cref="Clear"/>: the components' fixed steps, Aether's world step, the pose copy after it,
/// the contact dispatch, and the frame hooks. Read by the benchmarks; costs a few clock reads a step.
/// </summary>
public struct StepTimings
{
    public long FixedHooks;
    public long WorldStep;
    public long PoseCopy;
    public long Dispatch;
    public long FrameHooks;
    public long Steps;

    public void Clear() => this = default;
}
