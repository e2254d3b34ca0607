using Kestrova.Platform.Services;

namespace Kestrova.TestSupport;

/// <summary>
/// An ads client that does what a test tells it: ready or not per placement, the result each show ends
/// with, an error instead of a video. Notifications arrive after a number of pump updates.
/// </summary>
public sealed class ScriptedAdsClient : IAdsClient, IServicePump
{
    private readonly CompletionQueue queue = new();
    private readonly List<IAdsListener> listeners = [];

    /// <summary>Placements that answer ready (once initialised).</summary>
    public HashSet<string> ReadyPlacements { get; } = ["rewardedVideo"];

    /// <summary>The result the next shows finish with.</summary>
    public ShowResult Result { get; set; } = ShowResult.Finished;

    /// <summary>When set, a show fails with this error message instead of playing.</summary>
    public string? ShowError { get; set; }

    /// <summary>Updates from a show to its start, and from the start to its end.</summary>
    public int LatencyUpdates { get; set; } = 1;

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool IsInitialized { get; private set; }
    public List<string> Shows { get; } = [];
    public IReadOnlyList<IAdsListener> Listeners => listeners;

    public void AddListener(IAdsListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IAdsListener listener) => listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        IsInitialized = true;
    }

    public bool IsReady(string placementId) => IsInitialized && ReadyPlacements.Contains(placementId);

    public void Show(string placementId)
    {
        Shows.Add(placementId);
        string? error = ShowError ?? (IsReady(placementId) ? null : "Placement " + placementId + " is not ready");
        if (error != null)
        {
            Post(() =>
            {
                foreach (var l in listeners.ToArray()) l.AdError(error);
                foreach (var l in listeners.ToArray()) l.AdFinished(placementId, ShowResult.Failed);
            });
            return;
        }
        var result = Result;
        Post(() =>
        {
            foreach (var l in listeners.ToArray()) l.AdStarted(placementId);
            Post(() =>
            {
                foreach (var l in listeners.ToArray()) l.AdFinished(placementId, result);
            });
        });
    }

    /// <summary>Announces a placement as ready, as the service does when a video has loaded.</summary>
    public void RaiseReady(string placementId) =>
        Post(() =>
        {
            foreach (var l in listeners.ToArray()) l.AdReady(placementId);
        });

    /// <summary>An error out of the blue, as the service sends when it loses its connection.</summary>
    public void RaiseError(string message) =>
        Post(() =>
        {
            foreach (var l in listeners.ToArray()) l.AdError(message);
        });

    public void Update(float realDelta) => queue.Update(realDelta);

    private void Post(Action a) => queue.Post(a, 0f, LatencyUpdates);
}
