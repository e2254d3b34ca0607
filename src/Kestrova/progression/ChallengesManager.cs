using System.Globalization;
using Kestrova.Flow;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Services;
using Microsoft.Extensions.Logging;

namespace Kestrova.Progression;

/// <summary>
/// The ladder of 25 one-run challenges: shows the active one, counts its progress during a run, and pays
/// its reward when it is met. The number completed also unlocks garage cars.
/// </summary>
public sealed class ChallengesManager : Component
{
    public const int LadderLength = 25;

    public int completed;
    public int currentvalue;
    public string objective = "";
    public Challenges currentchallenge;
    public PointsManager PointsManager = null!;
    public New_GameState New_GameState = null!;
    public UiText Title = null!;
    public UiText Description = null!;
    public UiText Counter = null!;
    public UiImage? PointsImage;
    public List<Challenges> AllChallenges = [];

    /// <summary>Raised when a challenge is completed, with its reward.</summary>
    public event Action<Challenges>? ChallengeCompleted;

    protected override void Created() => BuildLadder();

    /// <summary>The ladder; built when the component is made, so the first lookup always finds it.</summary>
    public void BuildLadder()
    {
        if (AllChallenges.Count > 0) return;
        for (int i = 0; i < LadderLength; i++)
        {
            int type = i % 4;
            bool exact = i > 8 && i % 3 == 0;
            int amount = type switch
            {
                0 => Nearest(4.5f * i) + 12,
                1 => Nearest(0.4f * i) + 1,
                2 => i + 3,
                _ => Nearest(0.3f * i) + 1,
            };
            int reward = 11 * i + 6 * (i + 3) * (i + 3) + 78;
            AllChallenges.Add(new Challenges(i + 1, type, exact, amount, reward));
        }
    }

    // Single-precision product, rounded half to even.
    private static int Nearest(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    public static string Verb(int type) => type switch
    {
        0 => "Last ",
        1 => "Collect ",
        2 => "Destroy ",
        _ => "Perform ",
    };

    public static string Objective(int type) => type switch
    {
        0 => " seconds ",
        1 => " coins ",
        2 => " enemies ",
        _ => " dodges ",
    };

    public void GetCurrentChallenge()
    {
        Scene.Log.LogInformation("GetCurrentChallenge");
        if (completed >= AllChallenges.Count)
        {
            if (PointsImage != null) PointsImage.Owner.SetActive(false);
            Title.Text = "";
            Description.Text = "All Challenges completed";
            Counter.Text = "Well done!";
            New_GameState.PlayGamesController.UpdateAchievement(GameServiceIds.achievement_complete_all_challenges, 100);
            return;
        }
        currentchallenge = AllChallenges[completed];
        var c = currentchallenge;
        objective = Objective(c.type);
        // The number in brackets is what completing it pays: say so.
        Title.Text = "Challenge #" + c.ID.ToString(CultureInfo.InvariantCulture) + " (reward " +
                     c.reward.ToString(CultureInfo.InvariantCulture) + ")";
        Description.Text = Verb(c.type) + (c.exact ? "exactly " : "at least ") +
                           c.amount.ToString(CultureInfo.InvariantCulture) + objective + "in one run";
        Counter.Text = CounterText(0);
    }

    // The counter's texts for the current challenge, made once when it becomes current, so counting
    // during a run builds no strings. An exact challenge can be overshot: room for twice its amount.
    private string[] counterTexts = [];
    private int counterTextsFor = -1;

    private string CounterText(int value)
    {
        var c = currentchallenge;
        if (counterTextsFor != c.ID)
        {
            counterTextsFor = c.ID;
            counterTexts = new string[c.exact ? c.amount * 2 + 16 : c.amount + 1];
            for (int i = 0; i < counterTexts.Length; i++) counterTexts[i] = BuildCounterText(i);
        }
        return value >= 0 && value < counterTexts.Length ? counterTexts[value] : BuildCounterText(value);
    }

    private string BuildCounterText(int value) =>
        value.ToString(CultureInfo.InvariantCulture) + " / " + currentchallenge.amount.ToString(CultureInfo.InvariantCulture) + objective;

    public void UpdateCurrentValue(int type)
    {
        // With the whole ladder done there is no challenge to count: the panel keeps its "Well done!".
        if (completed >= AllChallenges.Count) return;
        if (type != currentchallenge.type || New_GameState.currentstate != State.Playing) return;
        currentvalue += 1;
        CheckifCompleted();
        if (currentchallenge.exact || currentvalue < currentchallenge.amount)
            Counter.Text = CounterText(currentvalue);
    }

    public void CheckifCompleted()
    {
        var c = currentchallenge;
        if (c.ID != completed + 1) return;
        bool met = c.exact
            ? currentvalue == c.amount && New_GameState.currentstate == State.Lost
            : currentvalue >= c.amount;
        if (met) Completed();
    }

    public void Completed()
    {
        completed += 1;
        Counter.Text = "COMPLETED!";
        PointsManager.ChallengeCompleted(currentchallenge.reward);
        ChallengeCompleted?.Invoke(currentchallenge);
    }

    public void ResetValues() => currentvalue = 0;
}
