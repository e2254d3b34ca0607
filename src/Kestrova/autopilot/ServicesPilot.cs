using Kestrova.Flow;
using Kestrova.Platform.Scenes;
using Kestrova.Setup;

namespace Kestrova.Autopilot;

/// <summary>
/// The autopilot's hand for the windows over the screens: it claims a waiting daily reward, takes the
/// rewarded offers when they are there, lets the house spot play to the end, and closes what it opened.
/// Works through the same buttons a player taps.
/// </summary>
public sealed class ServicesPilot : Component, IFrame
{
    public GameWorld World = null!;
    /// <summary>Seconds between two taps, so each window is seen for a moment as a player would.</summary>
    public float Pace = 0.5f;

    private float wait;

    public void Frame()
    {
        wait -= Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 30f;
        if (wait > 0) return;
        var s = World.Services;
        var state = World.GameState.currentstate;
        var ads = World.Ads;
        bool acted = true;
        if (s.HouseSpot != null && s.HouseSpot.Root.ActiveSelf) acted = false;
        else if (s.TimeManager.RewardActive)
        {
            if (s.TimeManager.IsClaimable) s.ClaimButton.Tap();
            else s.RewardCloseButton.Tap();
        }
        else if (s.Panels.IsOpen)
        {
            s.AchievementsCloseButton.Tap();
            s.LeaderboardsCloseButton.Tap();
        }
        else if (ads.ConfirmMorePointsAd is { ActiveSelf: true }) s.ConfirmYesButton.Tap();
        else if (state == State.Menu && s.TimeManager.IsClaimable) s.RewardButton.Tap();
        else if (state == State.Menu && ads.CheckedForReady && !ads.Alreadywatched) s.MorePointsButton.Tap();
        else if (state == State.Lost && ads.CheckedForReady && s.DoublePointsButton.Owner.ActiveSelf) s.DoublePointsButton.Tap();
        else acted = false;
        if (acted) wait = Pace;
    }
}
