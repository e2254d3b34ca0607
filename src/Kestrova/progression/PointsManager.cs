using System.Globalization;
using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Services;
using Microsoft.Extensions.Logging;

namespace Kestrova.Progression;

/// <summary>
/// Turns a finished run into points (whole seconds + 5 a star + 5 a unit of weighted dodges), shows them
/// line by line on the lost screen, and keeps the wallet: every change of it goes through here, updates
/// the total on screen, floats the change beside it and checks the money achievements.
/// </summary>
public sealed class PointsManager : Component
{
    public const int starsmultiplier = 5;
    public const int dodgesmultiplier = 5;
    public const string UpdateTotalPointsTextRoutine = "UpdateTotalPointsText";
    public static readonly Color32 FloatingColor = new(224, 224, 224, 255);

    public int points;
    public int totalpoints;
    public CloseDodge CloseDodge = null!;
    public Timer Timer = null!;
    public StarsManager StarsManager = null!;
    public AdsManager AdsManager = null!;
    public UiText Timeplayed = null!;
    public UiText Stars = null!;
    public UiText Dodges = null!;
    public UiText Points = null!;
    public UiText TotalPointsText = null!;
    public UiText FloatingPoints = null!;
    public AudioClip? PointsAudioClip;
    public AudioSource PointsAudioSource = null!;

    protected override void FirstEnabled() => UpdateTotalPointsAtStart();

    public void EndOfRun()
    {
        int t = (int)Timer.CurrentTime;
        int stars = starsmultiplier * StarsManager.collected;
        int dodges = dodgesmultiplier * CloseDodge.closecounter;
        points = t + stars + dodges;
        Timeplayed.Text = "+ " + Decimal(t);
        Stars.Text = "+ " + Decimal(stars);
        Dodges.Text = "+ " + Decimal(dodges);
        Points.Text = Decimal(points);
    }

    public void UpdatePoints() => Add(points);

    public void UpdateTotalPointsOutside(int points) => Add(points);

    public void ChallengeCompleted(int reward) => Add(reward);

    private void Add(int added)
    {
        // The wallet saturates: a wrapped sum would turn a rich wallet negative and save it so.
        totalpoints = (int)Math.Clamp((long)totalpoints + added, 0, int.MaxValue);
        StartRoutine(UpdateTotalPointsText(added), UpdateTotalPointsTextRoutine);
        CheckForMoneyAchievements();
    }

    public void DoublePressed()
    {
        if (!AdsManager.CheckedForReady) return;
        AdsManager.DoubleAdAccepted();
        UpdatePoints();
        // Paid points are kept at once: a quit before the next run's end must not take them back.
        AdsManager.New_GameState.Save(false, inBackground: true);
    }

    public void UpdateTotalPointsAtStart()
    {
        TotalPointsText.Text = Decimal(totalpoints);
        Scene.Log.LogInformation("Points Updated");
    }

    public void CheckForMoneyAchievements()
    {
        var services = CloseDodge.New_GameState.PlayGamesController;
        if (totalpoints < 2000) return;
        services.UpdateAchievement(GameServiceIds.achievement_financially_stable, 100);
        if (totalpoints < 20000) return;
        services.UpdateAchievement(GameServiceIds.achievement_rich_dad, 100);
        if (totalpoints < 50000) return;
        services.UpdateAchievement(GameServiceIds.achievement_make_it_rain, 100);
    }

    /// <summary>
    /// The wallet display: the new total at once, and the change floating beside it for 26 frames. Routines
    /// started close together share the one floating text; each moves it, and the first to end hides it.
    /// </summary>
    public IEnumerator<Wait> UpdateTotalPointsText(int added)
    {
        float opacity = 255f;
        FloatingPoints.Owner.SetActive(true);
        TotalPointsText.Text = Decimal(totalpoints);
        var rect = FloatingPoints.Owner.GetComponent<UiRect>()!;
        float step;
        if (added < 0)
        {
            FloatingPoints.Text = Decimal(added);
            rect.AnchoredPosition = new Vector2(0, -50);
            step = -3f;
        }
        else
        {
            PointsAudioSource.Clip = PointsAudioClip;
            PointsAudioSource.Play();
            FloatingPoints.Text = "+" + Decimal(added);
            rect.AnchoredPosition = new Vector2(0, -120);
            step = 3f;
        }
        while (opacity > 0)
        {
            rect.AnchoredPosition += new Vector2(0, step);
            FloatingPoints.Color = FloatingColor.WithAlpha((byte)(int)opacity);
            opacity -= 10f;
            yield return Wait.NextFrame;
        }
        FloatingPoints.Color = FloatingColor;
        FloatingPoints.Owner.SetActive(false);
        yield return Wait.NextFrame;
    }

    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);
}
