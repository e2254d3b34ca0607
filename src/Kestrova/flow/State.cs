namespace Kestrova.Flow;

/// <summary>The run state; also the index of the three screens.</summary>
public enum State
{
    Menu = 0,
    Playing = 1,
    Lost = 2,
}
