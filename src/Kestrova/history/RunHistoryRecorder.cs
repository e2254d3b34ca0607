using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Scenes;
using Kestrova.Population;
using Kestrova.Presentation;
using Kestrova.Progression;

namespace Kestrova.History;

/// <summary>
/// Writes every finished run into the <see cref="RunHistory"/>: the run's time, stars and dodges are read as
/// it is lost (before the tally clears them), its points once they are counted, and what the car hit from the
/// contact that ended it. The line goes to the file in the frame after, outside the fixed step.
/// </summary>
public sealed class RunHistoryRecorder : Component, IFrame
{
    public New_GameState New_GameState = null!;
    public RunHistory RunHistory = null!;
    public Func<DateTime> Now = () => DateTime.UtcNow;

    private bool pending;
    private bool awaitingCause;
    private DateTime date;
    private int car;
    private float time;
    private int stars;
    private int dodges;
    private int wrecked;
    private int points;
    private string endedBy = "unknown";

    /// <summary>Raised after a run has been added.</summary>
    public event Action<RunEntry>? Recorded;

    public void OnStateChanged(State from, State to)
    {
        if (to == State.Playing) wrecked = 0;
        else if (to == State.Lost && pending) points = New_GameState.PointsManager.points;
    }

    public void OnWrecked(SceneObject _)
    {
        if (New_GameState.currentstate == State.Playing) wrecked++;
    }

    public void OnLosing()
    {
        if (pending) Flush();
        pending = true;
        awaitingCause = true;
        date = Now();
        car = New_GameState.New_CarSelector.currentselected;
        time = New_GameState.Timer.CurrentTime;
        stars = New_GameState.StarsManager.collected;
        dodges = New_GameState.CloseDodge.realclosecounter;
        points = 0;
        endedBy = "unknown";
    }

    /// <summary>What the player's car touched; the first contact after the loss is what ended the run.</summary>
    public void OnCrashContact(SceneObject other)
    {
        if (!awaitingCause) return;
        awaitingCause = false;
        endedBy = Describe(other);
    }

    public static string Describe(SceneObject other)
    {
        switch (other.Tag)
        {
            case Tags.Enemy:
                return other.GetComponent<SpecialMovement>() != null ? "heavy pursuer" : "pursuer";
            case Tags.Map:
                if (other.GetComponent<InitialPos>() == null) return "building";
                return other.GetComponent<PoliceLook>() != null ? "road block" : "parked car";
            case Tags.Star:
                return "star";
            default:
                return other.Tag.ToLowerInvariant();
        }
    }

    public void Frame()
    {
        if (pending) Flush();
    }

    /// <summary>Writes the pending run now (also called when the session ends between the loss and the next frame).</summary>
    public void Flush()
    {
        if (!pending) return;
        pending = false;
        awaitingCause = false;
        var e = new RunEntry(date, car, time, stars, dodges, wrecked, points, endedBy);
        RunHistory.Append(e);
        Recorded?.Invoke(e);
    }
}
