namespace Kestrova.Platform.Scenes;

public enum WaitKind { NextFrame, EndOfFrame, Seconds }

/// <summary>What a routine waits for before its next pass: the next frame, the end of this frame, or game time.</summary>
public readonly record struct Wait(WaitKind Kind, float Duration)
{
    public static readonly Wait NextFrame = new(WaitKind.NextFrame, 0f);
    public static readonly Wait EndOfFrame = new(WaitKind.EndOfFrame, 0f);
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
}
