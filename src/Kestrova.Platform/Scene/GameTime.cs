namespace Kestrova.Platform.Scene;

/// <summary>The scene's clocks. Game time runs at real time × time scale; fixed steps slice it.</summary>
public sealed class GameTime
{
    /// <summary>The longest real frame that counts in full; a longer hitch is clamped.</summary>
    public const float MaxFrameDelta = 0.1f;

    internal double frameTime;
    internal double fixedTime;
    internal double realTime;
    internal bool inFixed;

    /// <summary>
    /// Seconds of game time since the scene started (stands still while time scale is 0). Inside a
    /// fixed step it reads the fixed clock, which runs in whole steps.
    /// </summary>
    public float Time => (float)TimeExact;
    public double TimeExact => inFixed ? fixedTime : frameTime;
    public float RealTime => (float)realTime;
    public float FixedStep { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;
    /// <summary>The last frame's game-time length.</summary>
    public float DeltaTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    /// <summary>The frame rate the app asks the window for.</summary>
    public int TargetFrameRate { get; set; } = 30;
}
