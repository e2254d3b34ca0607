using System.Globalization;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Progression;

namespace Kestrova.Presentation;

/// <summary>
/// The lost screen says what happened: "BUSTED!" when the police got the car, "WRECKED!" when it hit a building, a
/// wall or a parked car, and under it what the car ran into; the double-points offer says what it pays. Filled once
/// as the run is lost.
/// </summary>
public sealed class LostScreenCopy : Component
{
    public const string BustedTitle = "BUSTED!";
    public const string WreckedTitle = "WRECKED!";

    public New_GameState New_GameState = null!;
    public PlayerMovementManager PlayerMovementManager = null!;
    public PointsManager PointsManager = null!;
    public UiText Title = null!;
    public UiText Cause = null!;
    public UiText? DoubleCaption;
    public Color32 BustedColor = new(232, 64, 52);
    public Color32 WreckedColor = new(255, 150, 40);

    /// <summary>What ended the last lost run.</summary>
    public CrashCause LastCause { get; private set; }

    public static string CauseLine(CrashCause cause) => cause switch
    {
        CrashCause.Pursuer => "A patrol car caught you",
        CrashCause.Heavy => "A heavy van rammed you",
        CrashCause.RoadBlock => "You ran into a road block",
        CrashCause.Building => "You crashed into a building",
        CrashCause.HarbourWall => "You hit the harbour wall",
        CrashCause.Map => "You hit a wall",
        CrashCause.Parked => "You hit a parked car",
        _ => "",
    };

    protected override void FirstEnabled() => New_GameState.StateChanged += OnStateChanged;

    private void OnStateChanged(State from, State to)
    {
        if (to != State.Lost) return;
        LastCause = CrashCauses.Of(PlayerMovementManager.PlayerMovement?.crashedinto);
        bool police = CrashCauses.ByPolice(LastCause) || LastCause == CrashCause.None;
        Title.Text = police ? BustedTitle : WreckedTitle;
        Title.Color = police ? BustedColor : WreckedColor;
        Cause.Text = CauseLine(LastCause);
        Cause.Owner.Parent?.SetActive(Cause.Text.Length > 0);
        if (DoubleCaption != null)
        {
            // Pressing pays the run's points again at once; a spot watched to the end pays them once more.
            string p = PointsManager.points.ToString(CultureInfo.InvariantCulture);
            DoubleCaption.Text = "+" + p + " now, +" + p + " more after the spot";
        }
    }
}
