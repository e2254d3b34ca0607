namespace Kestrova.Driving;

/// <summary>The controls as one fixed step reads them: turn right, turn left, boost, packed in three bits.</summary>
public readonly record struct StepInput(byte Bits)
{
    public const byte RightBit = 1, LeftBit = 2, BoostBit = 4, AllBits = 7;

    public bool Right => (Bits & RightBit) != 0;
    public bool Left => (Bits & LeftBit) != 0;
    public bool Boost => (Bits & BoostBit) != 0;

    public static StepInput Of(bool right, bool left, bool boost) =>
        new((byte)((right ? RightBit : 0) | (left ? LeftBit : 0) | (boost ? BoostBit : 0)));
}

/// <summary>Sees every step's controls as they are read, and may replace them (a tape played again).</summary>
public interface IStepInputTape
{
    StepInput Step(StepInput held);
}
