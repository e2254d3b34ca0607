namespace Kestrova.Input;

/// <summary>
/// What the player does, whatever the device: the first four the settings rebind; the rest keep their keys.
/// Confirm, back and the four ways of moving work every menu; the named shortcuts each stand for what a
/// screen's button does, so a button names the actions that press it and never a key.
/// </summary>
public enum PlayerAction
{
    SteerLeft, SteerRight, Boost, Pause,
    Confirm, Back, NavigateUp, NavigateDown, NavigateLeft, NavigateRight,
    /// <summary>Confirm without Space: Space is the boost, so a boost pressed as a run ends or before it starts buys, restarts or resumes nothing.</summary>
    Accept,
    /// <summary>The gamepad's Start drives off from the garage.</summary>
    Drive,
    Restart,
    /// <summary>Leave the run for the garage (M, and Backspace or B where Escape is the pause key's).</summary>
    ToGarage,
    Stats,
    /// <summary>Open the daily reward.</summary>
    Reward,
    /// <summary>Watch the crash again.</summary>
    Replay,
    /// <summary>Double the run's points with a spot.</summary>
    DoubleIt,
    /// <summary>Step into the menu's row of buttons (↓ alone: S and Tab are the garage's shortcuts).</summary>
    StepIn,
}
