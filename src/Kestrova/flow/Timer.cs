using System.Globalization;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Progression;
using Kestrova.Services;

namespace Kestrova.Flow;

/// <summary>
/// The run clock: counts the run's time on fixed steps while playing, shows it as minutes and seconds,
/// counts each whole second towards the challenge and the survival achievements, and at the end of a run
/// keeps the best time (whole seconds) and posts the run to the best-time leaderboard.
/// </summary>
public sealed class Timer : Component, IFixedStep
{
    public New_GameState New_GameState = null!;
    public ChallengesManager ChallengesManager = null!;
    public PlayGamesController PlayGamesController = null!;
    public float CurrentTime;
    public float elapsed;
    public float secondselapsed;
    public UiText MinutesText = null!;
    public UiText SecondsText = null!;
    public UiText BestTimeText = null!;
    public UiText BestTimeTextMenu = null!;

    /// <summary>
    /// The longest a best time can be, in seconds (about eleven days): no run comes near it, and every sum made of
    /// it (the menu spot's bonus, milliseconds for the boards) stays well inside its integer.
    /// </summary>
    public const int MaxBestTime = 1_000_000;

    /// <summary>
    /// The best time in seconds. It comes from files and boards as well as from runs, so whatever is set is kept
    /// within 0 to <see cref="MaxBestTime"/>.
    /// </summary>
    public float BestTime
    {
        get => besttime;
        set => besttime = Capped(value);
    }

    private float besttime;
    /// <summary>Whole seconds counted in this run: the minutes shown come from here.</summary>
    public int wholeseconds;

    // A float sum of 0.02 s steps runs slow by seconds over a long run (the 6:00 tick read 5:00), so the
    // run's time is summed in double and CurrentTime follows it.
    private double runclock;

    /// <summary>The run just ended beat the best time by a whole second or more (for the lost screen's badge).</summary>
    public bool NewBest { get; private set; }

    // The clock changes its texts once a second during a run: take them from tables made once.
    private static readonly string[] SecondsWithZero = SecondsTable(":0");
    private static readonly string[] SecondsPlain = SecondsTable(":");
    private static readonly string[] MinuteTexts = MinutesTable(100);

    private static string[] SecondsTable(string prefix)
    {
        var t = new string[60];
        for (int i = 0; i < t.Length; i++) t[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    private static string[] MinutesTable(int count)
    {
        var t = new string[count];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary><paramref name="seconds"/> brought within 0 to <see cref="MaxBestTime"/>; a value that is no number is 0.</summary>
    public static float Capped(float seconds) => float.IsNaN(seconds) ? 0f : Math.Clamp(seconds, 0f, MaxBestTime);

    protected override void FirstEnabled() => UpdateBestText();

    public void FixedStep()
    {
        if (New_GameState.currentstate != State.Playing) return;
        // The step is a setting in whole microseconds; its float form is a hair short of it.
        double step = Math.Round((double)Time.FixedStep, 6);
        // Someone set the time from outside (a test, a replay): carry on from there.
        if ((float)runclock != CurrentTime) runclock = CurrentTime;
        runclock += step;
        CurrentTime = (float)runclock;
        // The second ticks on the step nearest to it, so a sum a hair under the whole second still counts it.
        elapsed = (float)Math.Max(0.0, runclock - wholeseconds);
        if (runclock + step * 0.5 >= wholeseconds + 1)
        {
            wholeseconds++;
            elapsed = (float)Math.Max(0.0, runclock - wholeseconds);
            secondselapsed += 1;
            UpdateSecondsText();
            ChallengesManager.UpdateCurrentValue(0);
            UpdateAchievements();
        }
        if (secondselapsed >= 60)
        {
            secondselapsed = 0;
            UpdateMinutesText();
        }
    }

    public void UpdateSecondsText()
    {
        // Whole seconds to the nearest, as "f0" writes them; the tick can land a hair under the minute,
        // where 60 must read as 0 (":00").
        int s = (int)MathF.Round(CurrentTime % 60f, MidpointRounding.AwayFromZero) % 60;
        bool zero = secondselapsed < 10 || secondselapsed == 60;
        SecondsText.Text = zero ? SecondsWithZero[s] : SecondsPlain[s];
    }

    public void UpdateMinutesText()
    {
        // From the seconds counted: at the tick the time may still be a hair under the whole minute.
        int m = wholeseconds / 60;
        MinutesText.Text = m < MinuteTexts.Length ? MinuteTexts[m] : m.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateBestText()
    {
        int m = (int)BestTime / 60;
        float rest = BestTime % 60f;
        string prefix = rest < 10f || rest == 60f ? ":0" : ":";
        string text = m.ToString(CultureInfo.InvariantCulture) + prefix + rest.ToString("F0", CultureInfo.InvariantCulture);
        BestTimeText.Text = text;
        BestTimeTextMenu.Text = text;
    }

    public void UpdateAchievements()
    {
        if (CurrentTime >= 30) PlayGamesController.UpdateAchievement(GameServiceIds.achievement_lasted_30_seconds, 100);
        if (CurrentTime >= 60) PlayGamesController.UpdateAchievement(GameServiceIds.achievement_lasted_one_minute, 100);
        if (CurrentTime >= 120) PlayGamesController.UpdateAchievement(GameServiceIds.achievement_lasted_two_minutes, 100);
    }

    public void UpdateBest()
    {
        NewBest = (int)CurrentTime > BestTime;
        if (CurrentTime > BestTime) BestTime = (int)CurrentTime;
        // Compared with the score loaded from the leaderboard, not with the local best.
        if (PlayGamesController.IsLoggedIn() && (long)(CurrentTime * 1000f) > PlayGamesController.loadedplayertime)
            PlayGamesController.PostToLeaderboard(CurrentTime, "time");
        UpdateBestText();
        ResetTimer();
    }

    public void ResetTimer()
    {
        CurrentTime = 0;
        elapsed = 0;
        secondselapsed = 0;
        wholeseconds = 0;
        runclock = 0;
        MinutesText.Text = MinuteTexts[0];
        SecondsText.Text = SecondsWithZero[0];
    }
}
