using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Scenes;
using Kestrova.Presentation;
using Kestrova.Services;

namespace Kestrova.Progression;

/// <summary>
/// Counts close dodges during a run and chains quick ones into combos of level 1, 2 and 3: each dodge
/// weighs its level in the run's score, the plain count goes to the dodge leaderboard. While a pursuer is
/// near, the camera zooms in and the vignette deepens.
/// </summary>
public sealed class CloseDodge : Component, IFrame
{
    public const float ZoomInFrom = 4.5f;
    public const float NearFrom = 6f;

    public DodgeText DodgeText = null!;
    public CameraFollow CameraFollow = null!;
    public New_GameState New_GameState = null!;
    public PauseGame PauseGame = null!;
    public PostProcessingController PostProcessingController = null!;
    public ChallengesManager ChallengesManager = null!;
    public int closecounter;
    public int realclosecounter;
    public int closecombo;
    public float combotimer;
    public float camerazoom;

    // Every dodge starts its own combo-window routine and none stops another, so k live routines drain
    // the shared timer k fixed steps a frame. They are kept as a count stepped once a frame, so a dodge
    // in the middle of the pursuers' steps allocates nothing.
    private int combowindows;

    /// <summary>Combo-window routines still running (each drains the window once a frame).</summary>
    public int RunningComboWindows => combowindows;

    protected override void FirstEnabled() => camerazoom = CameraFollow.camerazoom;

    public void Detected(Vector2 distance, Vector3 position)
    {
        realclosecounter += 1;
        closecombo = combotimer > 0 ? closecombo + 1 : 0;
        CloseCombo();
        ChallengesManager.UpdateCurrentValue(3);
        switch (closecombo)
        {
            case 0:
                closecounter += 1;
                DodgeText.Appear(position, 1f);
                break;
            case 1:
                closecounter += 2;
                DodgeText.Appear(position, 2f);
                break;
            default:
                closecounter += 3;
                DodgeText.Appear(position, 3f);
                New_GameState.PlayGamesController.UpdateAchievement(GameServiceIds.achievement_max_dodge, 100);
                break;
        }
    }

    /// <summary>The combo window's first pass: sets the window for the new level, then drains once.</summary>
    private void CloseCombo()
    {
        combotimer = closecombo switch
        {
            0 => 2.0f,
            1 => 1.5f,
            _ => 1.0f,
        };
        if (DrainOnce()) combowindows++;
    }

    /// <summary>One routine's pass: false when the window has run out and the routine ends.</summary>
    private bool DrainOnce()
    {
        if (combotimer < 0) return false;
        combotimer -= Time.FixedStep;
        return true;
    }

    public void Frame()
    {
        int alive = 0;
        for (int i = 0; i < combowindows; i++)
            if (DrainOnce()) alive++;
        combowindows = alive;
    }

    public void IsClose(float dist)
    {
        PostProcessingController.UpdateVignette((NearFrom - dist) / 48f);
        if (dist <= ZoomInFrom)
        {
            CameraFollow.target = camerazoom - 1.3f * (ZoomInFrom - dist);
            CameraFollow.zoomspeed = 0.075f;
        }
        else
        {
            CameraFollow.target = camerazoom;
            CameraFollow.zoomspeed = 0.01f;
        }
    }

    /// <summary>A new run starts with no combo window left over (they end within two frames of a reset anyway).</summary>
    public void ClearComboWindows() => combowindows = 0;

    public void ResetCounter()
    {
        var services = New_GameState.PlayGamesController;
        if (services.IsLoggedIn() && realclosecounter > services.loadedplayerdodges)
            services.PostToLeaderboard(realclosecounter, "dodges");
        closecounter = 0;
        realclosecounter = 0;
        combotimer = 0;
    }
}
