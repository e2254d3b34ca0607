using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.Rendering;

/// <summary>
/// An animation controller: named booleans and triggers that looks read, and the current state's
/// normalised time, which runs round from 0 to 1 every <see cref="CycleSeconds"/> of game time.
/// </summary>
public sealed class Animator : Component, IFrame
{
    // Room for a few names up front, so the first flag set in a run does not grow the table.
    private readonly Dictionary<string, bool> bools = new(4);
    private readonly HashSet<string> triggers = new(4);

    public float CycleSeconds { get; set; } = 1f;
    public float NormalizedTime { get; private set; }
    public float Speed { get; set; } = 1f;

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out bool v) && v;

    public void SetTrigger(string name) => triggers.Add(name);

    /// <summary>Restarts the current state at a normalised time in [0, 1].</summary>
    public void Play(float normalizedTime) => NormalizedTime = normalizedTime - MathF.Floor(normalizedTime);

    public void Frame()
    {
        if (CycleSeconds <= 0) return;
        float t = NormalizedTime + Time.DeltaTime * Speed / CycleSeconds;
        NormalizedTime = t - MathF.Floor(t);
    }
}
