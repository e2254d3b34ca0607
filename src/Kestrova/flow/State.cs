namespace Kestrova.Flow;

/// <summary>The run state; also the index of the three screens.</summary>
public enum State
{
    Menu = 0,
    Playing = 1,
    Lost = 2,
}

/// <summary>How a run was started: from the garage's play button, or as a restart (lost screen or pause menu).</summary>
public enum RunStartKind : byte { FromMenu = 0, Restart = 1 }
