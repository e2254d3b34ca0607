namespace Kestrova.Platform.Services;

public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>What the ads client tells the game, always from its pump on the main thread.</summary>
public interface IAdsListener
{
    void AdReady(string placementId);
    void AdStarted(string placementId);
    void AdError(string message);
    void AdFinished(string placementId, ShowResult result);
}

/// <summary>
/// Rewarded videos. Every <see cref="Show"/> ends in exactly one <see cref="IAdsListener.AdFinished"/>: after
/// <see cref="IAdsListener.AdStarted"/> when the video plays, after <see cref="IAdsListener.AdError"/> with the
/// result <see cref="ShowResult.Failed"/> when it can't.
/// </summary>
public interface IAdsClient
{
    void AddListener(IAdsListener listener);
    void RemoveListener(IAdsListener listener);
    void Initialize(string gameId, bool testMode);
    bool IsInitialized { get; }
    bool IsReady(string placementId);
    void Show(string placementId);
}

/// <summary>The ad on screen, for a client whose videos the game draws itself (the offline house ad).</summary>
public interface IAdPresentation
{
    bool IsShowing { get; }
    string? CurrentTitle { get; }

    /// <summary>0 to 1 through the ad being shown.</summary>
    float Progress { get; }

    float SecondsLeft { get; }

    /// <summary>The player closes the ad early; it finishes as skipped.</summary>
    void Skip();
}
