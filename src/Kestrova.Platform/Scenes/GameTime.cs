namespace Kestrova.Platform.Scenes;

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
    /// <summary>The frame clock in full (what routines waiting for game time compare with).</summary>
    public double FrameClock => frameTime;
    /// <summary>The fixed clock in full: the time of the last fixed step.</summary>
    public double FixedClock => fixedTime;
    public float FixedStep { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;
    /// <summary>The last frame's game-time length.</summary>
    public float DeltaTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    /// <summary>The time scale the current frame started with (what its fixed steps ran at).</summary>
    public float FrameScale { get; internal set; } = 1f;

    /// <summary>
    /// Puts the game clocks at the given seconds: a replay of a recorded run starts at the clock the recording
    /// started at, so sums of frame times round alike. Values outside 0 .. <see cref="MaxClock"/> are refused.
    /// </summary>
    public bool SetClock(double frame, double fixedClock)
    {
        if (!double.IsFinite(frame) || !double.IsFinite(fixedClock) || frame < 0 || fixedClock < 0 || frame > MaxClock ||
            fixedClock > MaxClock)
            return false;
        frameTime = frame;
        fixedTime = fixedClock;
        return true;
    }

    /// <summary>About 115 days of game time: past this a float clock no longer tells steps apart.</summary>
    public const double MaxClock = 1e7;

    /// <summary>The frame rate the app asks the window for.</summary>
    public int TargetFrameRate { get; set; } = 30;
}
