using System.Globalization;
using Kestrova.Flow;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Services;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Progression;
using Microsoft.Extensions.Logging;

namespace Kestrova.Services;

/// <summary>
/// The seven-step daily reward ladder: a reward waits once a day (less a second) has passed since the last
/// claim, each claim moves one step up, and two days without a claim start the ladder again. Works on the
/// clock's UTC time; nothing is checked with a server.
/// </summary>
public sealed class TimeManager : Component, IFrame
{
    public static readonly Color32 Highlight = new(0, 255, 0, 255);
    public static readonly Color32 Plain = new(255, 255, 255, 255);

    public DateTime lastclaimtime;
    public DateTime currenttime;
    public TimeSpan oneDay = new(23, 59, 59);
    public TimeSpan twoDays = new(47, 59, 59);
    public TimeSpan timeLeft;
    public SceneObject ClaimReward = null!;
    public UiText TimeRemaining = null!;
    public UiText TimeRemainingOnButton = null!;
    public SceneObject RewardWindow = null!;
    public bool RewardActive;
    public int[] rewards = [75, 185, 330, 670, 950, 1200, 1750];
    public UiText[] titles = new UiText[7];
    public int currentday;
    public PointsManager PointsManager = null!;
    public New_GameState New_GameState = null!;
    public PreferenceStore Preferences = null!;
    public TimeProvider Clock = TimeProvider.System;
    /// <summary>The culture an earlier version wrote the last claim's text in.</summary>
    public CultureInfo Culture = CultureInfo.CurrentCulture;

    // The countdowns change once a second; their texts are rebuilt only then.
    private long shownWindowSeconds = long.MinValue;
    private string shownWindowPrefix = "";
    private long shownButtonSeconds = long.MinValue;

    /// <summary>Raised after a claim has paid, with the amount.</summary>
    public event Action<int>? RewardClaimed;

    /// <summary>Raised each time the window opens or closes.</summary>
    public event Action<bool>? WindowToggled;

    /// <summary>A claim is due: the claim button is shown.</summary>
    public bool IsClaimable => ClaimReward.ActiveSelf;

    private bool loaded;

    protected override void FirstEnabled() => Load();

    /// <summary>Reads the stored ladder once; the start-up's reward check may come before this component's own start.</summary>
    private void Load()
    {
        if (loaded) return;
        loaded = true;
        currentday = Preferences.GetInt("currentday", 0);
        lastclaimtime = ReadLastClaim();
        currenttime = Clock.GetUtcNow().UtcDateTime;
        timeLeft = currenttime - lastclaimtime;
    }

    public void IfReadyShowRewards()
    {
        Load();
        if (timeLeft > oneDay) ShowRewardWindow();
    }

    public void ShowRewardWindow()
    {
        RewardActive = !RewardActive;
        RewardWindow.SetActive(RewardActive);
        currentday = Preferences.GetInt("currentday", 0);
        HighlightCurrent();
        WindowToggled?.Invoke(RewardActive);
        if (!RewardActive) return;
        lastclaimtime = ReadLastClaim();
        ClaimReward.SetActive(false);
        currenttime = Clock.GetUtcNow().UtcDateTime;
        timeLeft = currenttime - lastclaimtime;
        if (timeLeft > oneDay)
        {
            ClaimReward.SetActive(true);
            TimeRemaining.Owner.SetActive(false);
            return;
        }
        ClaimReward.SetActive(false);
        TimeRemaining.Owner.SetActive(true);
        ShowWindowCountdown("Next reward in: ", oneDay - timeLeft);
    }

    public void Frame()
    {
        if (!RewardActive && New_GameState.currentstate != State.Menu) return;
        if (timeLeft < oneDay)
        {
            Refresh();
            ShowWindowCountdown("Next reward in: ", oneDay - timeLeft);
            ShowButtonCountdown(oneDay - timeLeft);
            return;
        }
        ClaimReward.SetActive(true);
        if (timeLeft >= twoDays)
        {
            TimeRemaining.Owner.SetActive(false);
            ShowButtonClaim();
            if (currentday != 0 || Preferences.GetInt("currentday", 0) != 0)
            {
                currentday = 0;
                Preferences.SetInt("currentday", 0);
                HighlightCurrent();
            }
            return;
        }
        TimeRemaining.Owner.SetActive(true);
        Refresh();
        ShowWindowCountdown("Time remaining: ", twoDays - timeLeft);
        ShowButtonClaim();
    }

    public void ClaimPressed()
    {
        GiveReward();
        lastclaimtime = Clock.GetUtcNow().UtcDateTime;
        timeLeft = currenttime - lastclaimtime;
        Preferences.SetString("lastclaim", FormatLastClaim(lastclaimtime));
        ClaimReward.SetActive(false);
        TimeRemaining.Owner.SetActive(true);
        currentday += 1;
        Preferences.SetInt("currentday", currentday);
        HighlightCurrent();
    }

    public void GiveReward()
    {
        int amount = rewards[StepOf(currentday)];
        PointsManager.UpdateTotalPointsOutside(amount);
        New_GameState.Save(false, inBackground: true);
        Scene.Log.LogInformation("Claimed Reward");
        RewardClaimed?.Invoke(amount);
    }

    public void HighlightCurrent()
    {
        int current = StepOf(currentday);
        for (int i = 0; i < titles.Length; i++)
        {
            if (titles[i] != null) titles[i].Color = i == current ? Highlight : Plain;
        }
    }

    /// <summary>The step a ladder position pays: from the seventh on, the seventh; a stored negative counts as the first.</summary>
    public static int StepOf(int day) => Math.Clamp(day, 0, 6);

    /// <summary>"lastclaim" as written: an invariant round-trip UTC text, whatever the computer's culture.</summary>
    public static string FormatLastClaim(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads "lastclaim" in the round-trip form, or in the general date-time form an earlier version wrote
    /// (the clock's culture first, then the invariant one). Missing or unreadable: the earliest date-time.
    /// </summary>
    public static DateTime ParseLastClaim(string? text, CultureInfo culture)
    {
        if (string.IsNullOrWhiteSpace(text)) return DateTime.MinValue;
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var exact))
            return exact.Kind == DateTimeKind.Local ? exact.ToUniversalTime() : DateTime.SpecifyKind(exact, DateTimeKind.Utc);
        // The general form carries no zone marker; it was always written in UTC.
        const DateTimeStyles Utc = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        if (DateTime.TryParse(text, culture, Utc, out var general)) return general;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, Utc, out var invariant)) return invariant;
        return DateTime.MinValue;
    }

    private DateTime ReadLastClaim()
    {
        string text = Preferences.GetString("lastclaim", "");
        var value = ParseLastClaim(text, Culture);
        // An older file's culture-bound text is rewritten at once, so a later change of culture can't misread it.
        if (value != DateTime.MinValue)
        {
            string canonical = FormatLastClaim(value);
            if (canonical != text) Preferences.SetString("lastclaim", canonical);
        }
        return value;
    }

    private void Refresh()
    {
        currenttime = Clock.GetUtcNow().UtcDateTime;
        timeLeft = currenttime - lastclaimtime;
    }

    private void ShowWindowCountdown(string prefix, TimeSpan span)
    {
        long seconds = span.Ticks / TimeSpan.TicksPerSecond;
        if (seconds == shownWindowSeconds && ReferenceEquals(prefix, shownWindowPrefix)) return;
        shownWindowSeconds = seconds;
        shownWindowPrefix = prefix;
        TimeRemaining.Text = prefix + ClockText.Countdown(span);
    }

    private void ShowButtonCountdown(TimeSpan span)
    {
        long seconds = span.Ticks / TimeSpan.TicksPerSecond;
        if (seconds == shownButtonSeconds) return;
        shownButtonSeconds = seconds;
        TimeRemainingOnButton.Text = "Next reward in: " + ClockText.Countdown(span);
    }

    private void ShowButtonClaim()
    {
        if (shownButtonSeconds == long.MaxValue) return;
        shownButtonSeconds = long.MaxValue;
        TimeRemainingOnButton.Text = "Claim Reward!!";
    }
}
