using System.Globalization;
using Kestrova.Flow;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;
using Kestrova.Progression;
using Microsoft.Extensions.Logging;

namespace Kestrova.Services;

/// <summary>
/// Rewarded videos: in the menu a bonus that grows with the best time, on the lost screen the run's points
/// once more. At most one offer per cycle: after a bonus or a doubling nothing more is offered until a
/// restart or a return to the menu.
/// </summary>
public sealed class AdsManager : Component, IAdsListener
{
    public const float PollSeconds = 2f;

    public string GameID = "kestrova-desktop";
    public string rewardedVideo_ad = "rewardedVideo";
    public New_GameState New_GameState = null!;
    public UiButton? MorePointsButton;
    public UiButton? DoublePointsButton;
    public UiText? MorePointsText;
    public SceneObject? ConfirmMorePointsAd;
    public bool CheckedForReady;
    public bool Alreadydoubled;
    public bool Alreadywatched;
    public PointsManager PointsManager = null!;
    public IAdsClient? Client;

    /// <summary>The last look trigger set on the more-points button: "Normal" or "Disabled".</summary>
    public string MorePointsTrigger { get; private set; } = "Disabled";

    /// <summary>Raised for every payment an offer brings: an accepted doubling and each finished video that pays.</summary>
    public event Action<int>? Rewarded;

    /// <summary>Raised when the confirmation dialog opens or closes.</summary>
    public event Action<bool>? DialogToggled;

    /// <summary>The bonus a finished video in the menu pays: whole seconds of the best time × 4 + 150.</summary>
    public int MenuBonus => (int)Math.Min((long)Timer.Capped(PointsManager.Timer.BestTime) * 4 + 150, int.MaxValue);

    protected override void FirstEnabled()
    {
        if (Client == null) return;
        Client.AddListener(this);
        Client.Initialize(GameID, false);
        SetTrigger("Disabled");
        InvokeRepeating(CheckIfAvailable, 0f, PollSeconds);
    }

    public void CheckIfAvailable()
    {
        if (Client == null) return;
        bool menu = New_GameState.currentstate == State.Menu;
        bool ready = Client.IsReady(rewardedVideo_ad);
        if (ready && !CheckedForReady)
        {
            SetTrigger(Alreadywatched || !menu ? "Disabled" : "Normal");
            if (!Alreadydoubled && !Alreadywatched && menu) CheckedForReady = true;
            // Shown only while pressing it pays: after a menu bonus, or with the offer not taken up in the
            // menu, the handler would ignore the press.
            ShowDouble(CheckedForReady);
        }
        else if (!ready)
        {
            CheckedForReady = false;
            SetTrigger("Disabled");
            ShowDouble(false);
            Scene.Log.LogInformation("Wasn'tReady");
        }
        if (!menu) SetTrigger("Disabled");
        else if (CheckedForReady) SetTrigger("Normal");
    }

    public void MorePointsPressed()
    {
        if (!CheckedForReady || New_GameState.currentstate != State.Menu)
        {
            Scene.Log.LogInformation("AdNotReady");
            return;
        }
        if (MorePointsText != null)
            MorePointsText.Text = "Watch full ad to win     " + MenuBonus.ToString(CultureInfo.InvariantCulture) + "?";
        SetDialog(true);
    }

    public void AdAccepted()
    {
        CheckedForReady = false;
        Client?.Show(rewardedVideo_ad);
        SetDialog(false);
        SetTrigger("Disabled");
        Alreadywatched = true;
    }

    public void AdRejected() => SetDialog(false);

    public void DoubleAdAccepted()
    {
        CheckedForReady = false;
        Client?.Show(rewardedVideo_ad);
        ShowDouble(false);
        Alreadydoubled = true;
        // The double-points handler pays the run's points again right after this, whatever the video does.
        Rewarded?.Invoke(PointsManager.points);
    }

    public void ResetValues()
    {
        Alreadydoubled = false;
        Alreadywatched = false;
    }

    public void AdReady(string placementId) => Scene.Log.LogInformation("Ready");

    public void AdStarted(string placementId) => Scene.Log.LogInformation("Started");

    public void AdError(string message) => Scene.Log.LogInformation("Error");

    public void AdFinished(string placementId, ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Scene.Log.LogWarning("The ad did not finish due to an error");
                return;
            case ShowResult.Skipped:
                Scene.Log.LogInformation("Skipped");
                return;
        }
        if (placementId != rewardedVideo_ad) return;
        var state = New_GameState.currentstate;
        if (state == State.Menu) Pay(placementId, MenuBonus);
        else if (state == State.Lost) Pay(placementId, PointsManager.points);
    }

    private void Pay(string placementId, int amount)
    {
        Scene.Log.LogInformation("{Placement}", placementId);
        PointsManager.UpdateTotalPointsOutside(amount);
        // Saved at once, like every other payment: the player may quit the moment the spot ends.
        New_GameState.Save(false, inBackground: true);
        Rewarded?.Invoke(amount);
    }

    private void SetTrigger(string name) => MorePointsTrigger = name;

    private void ShowDouble(bool shown) => DoublePointsButton?.Owner.SetActive(shown);

    private void SetDialog(bool open)
    {
        if (ConfirmMorePointsAd == null) return;
        ConfirmMorePointsAd.SetActive(open);
        DialogToggled?.Invoke(open);
    }
}
