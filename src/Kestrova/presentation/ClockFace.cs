using Kestrova.Flow;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Presentation;

/// <summary>
/// The clock the play screen shows. It follows the run clock's texts, except that once a run is lost it keeps
/// the run's time: the clock zeroes itself as the run ends, while the play screen is still fading out, and a
/// crash must not read 0:00.
/// </summary>
public sealed class ClockFace : Component, IFrame
{
    public New_GameState New_GameState = null!;
    public Timer Timer = null!;
    public UiText Minutes = null!;
    public UiText Seconds = null!;

    protected override void FirstEnabled()
    {
        // Before the tally and the zeroing: the second that ticked in the crash's own frame is shown too.
        New_GameState.Losing += Follow;
        Follow();
    }

    public void Frame()
    {
        if (New_GameState.currentstate != State.Lost) Follow();
    }

    private void Follow()
    {
        // The clock's strings come from tables: copying the reference builds nothing.
        if (!ReferenceEquals(Minutes.Text, Timer.MinutesText.Text)) Minutes.Text = Timer.MinutesText.Text;
        if (!ReferenceEquals(Seconds.Text, Timer.SecondsText.Text)) Seconds.Text = Timer.SecondsText.Text;
    }
}
