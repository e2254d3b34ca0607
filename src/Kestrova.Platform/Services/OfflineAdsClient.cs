using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrova.Platform.Services;

public sealed class OfflineAdsOptions
{
    public string Placement { get; init; } = "rewardedVideo";

    /// <summary>Seconds after initialising before the first ad is ready.</summary>
    public float ReadyDelaySeconds { get; init; } = 1f;

    /// <summary>How long an ad plays, in real seconds.</summary>
    public float DurationSeconds { get; init; } = 5f;

    /// <summary>Seconds after an ad ends before the next one is ready.</summary>
    public float CooldownSeconds { get; init; } = 10f;

    /// <summary>The house ads, shown in turn.</summary>
    public IReadOnlyList<string> Titles { get; init; } =
    [
        "New paint in the garage",
        "Chain three dodges for a combo",
        "Daily rewards grow for seven days",
    ];
}

/// <summary>
/// Rewarded ads with no network: house ads for our own game on one placement. An ad becomes ready a moment
/// after initialising, plays for a few seconds of real time while the game draws it (<see cref="CurrentTitle"/>,
/// <see cref="Progress"/>), can be skipped, and the next one is ready after a cool-down. Runs from
/// <see cref="Update"/>, which allocates nothing.
/// </summary>
public sealed class OfflineAdsClient : IAdsClient, IAdPresentation, IServicePump
{
    private enum State { Uninitialized, Loading, Ready, Starting, Playing, Cooldown }

    private enum Kind { Ready, Started, Error, Finished }

    private readonly struct Note(Kind kind, string placement, string message, ShowResult result)
    {
        public readonly Kind Kind = kind;
        public readonly string Placement = placement;
        public readonly string Message = message;
        public readonly ShowResult Result = result;
    }

    // Real-time steps summed in single precision drift a little; this keeps a 5 s ad from taking a frame more.
    private const float Epsilon = 1e-4f;

    private readonly OfflineAdsOptions options;
    private readonly ILogger log;
    private readonly List<IAdsListener> listeners = [];
    private readonly List<Note> notes = [];
    private readonly List<Note> delivering = [];
    private State state = State.Uninitialized;
    private float timer;
    private int titleIndex = -1;
    private bool skipRequested;
    private bool updating;

    public OfflineAdsClient(OfflineAdsOptions? options = null, ILogger? log = null)
    {
        this.options = options ?? new OfflineAdsOptions();
        if (this.options.Titles.Count == 0) throw new ArgumentException("a house ad needs a title", nameof(options));
        this.log = log ?? NullLogger.Instance;
    }

    public string Placement => options.Placement;
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool IsInitialized => state != State.Uninitialized;

    /// <summary>Asked to show and not over yet (the start is announced at the next update).</summary>
    public bool IsShowing => state is State.Starting or State.Playing;

    /// <summary>The ad being shown, or absent.</summary>
    public string? CurrentTitle => IsShowing ? options.Titles[titleIndex] : null;

    /// <summary>0 to 1 through the ad being shown; 0 when none is.</summary>
    public float Progress => state == State.Playing ? Math.Clamp(timer / Math.Max(options.DurationSeconds, 1e-3f), 0f, 1f) : 0f;

    public float SecondsLeft => state == State.Playing ? Math.Max(0f, options.DurationSeconds - timer) : 0f;

    public void AddListener(IAdsListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IAdsListener listener) => listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized)
        {
            log.LogInformation("Ads were already initialised");
            return;
        }
        GameId = gameId;
        TestMode = testMode;
        state = State.Loading;
        timer = 0;
    }

    public bool IsReady(string placementId) => state == State.Ready && placementId == options.Placement;

    public void Show(string placementId)
    {
        string placement = placementId ?? "";
        string? refusal =
            !IsInitialized ? "Ads are not initialised" :
            placement != options.Placement ? "No placement " + placement :
            IsShowing ? "An ad is already showing" :
            state != State.Ready ? "Placement " + placement + " is not ready" :
            null;
        if (refusal != null)
        {
            log.LogWarning("Ad not shown: {Reason}", refusal);
            notes.Add(new Note(Kind.Error, placement, refusal, ShowResult.Failed));
            notes.Add(new Note(Kind.Finished, placement, "", ShowResult.Failed));
            return;
        }
        titleIndex = (titleIndex + 1) % options.Titles.Count;
        skipRequested = false;
        state = State.Starting;
    }

    /// <summary>The player closes the ad early: it finishes as skipped at the next update.</summary>
    public void Skip()
    {
        if (IsShowing) skipRequested = true;
    }

    public void Update(float realDelta)
    {
        // A listener that pumps again would see its own notifications twice.
        if (updating) return;
        updating = true;
        try
        {
            Step(realDelta);
            Deliver();
        }
        finally
        {
            updating = false;
        }
    }

    private void Step(float realDelta)
    {
        float dt = float.IsFinite(realDelta) && realDelta > 0 ? realDelta : 0f;
        switch (state)
        {
            case State.Loading:
            case State.Cooldown:
                timer += dt;
                if (timer + Epsilon >= (state == State.Loading ? options.ReadyDelaySeconds : options.CooldownSeconds))
                {
                    state = State.Ready;
                    notes.Add(new Note(Kind.Ready, options.Placement, "", ShowResult.Finished));
                }
                break;
            case State.Starting:
                // Playback starts with the announcement, so the whole length is seen after it.
                state = State.Playing;
                timer = 0;
                notes.Add(new Note(Kind.Started, options.Placement, "", ShowResult.Finished));
                if (skipRequested) End(ShowResult.Skipped);
                break;
            case State.Playing:
                timer += dt;
                if (skipRequested) End(ShowResult.Skipped);
                else if (timer + Epsilon >= options.DurationSeconds) End(ShowResult.Finished);
                break;
        }
    }

    private void End(ShowResult result)
    {
        state = State.Cooldown;
        timer = 0;
        notes.Add(new Note(Kind.Finished, options.Placement, "", result));
    }

    private void Deliver()
    {
        if (notes.Count == 0) return;
        // A listener may call Show from inside a notification; what that adds waits for the next update.
        delivering.AddRange(notes);
        notes.Clear();
        int n = 0;
        try
        {
            for (; n < delivering.Count; n++)
            {
                var note = delivering[n];
                for (int i = 0; i < listeners.Count; i++)
                {
                    var l = listeners[i];
                    switch (note.Kind)
                    {
                        case Kind.Ready: l.AdReady(note.Placement); break;
                        case Kind.Started: l.AdStarted(note.Placement); break;
                        case Kind.Error: l.AdError(note.Message); break;
                        default: l.AdFinished(note.Placement, note.Result); break;
                    }
                }
            }
        }
        finally
        {
            // A listener that throws loses its own notification, not the ones after it.
            if (n < delivering.Count - 1) notes.InsertRange(0, delivering.GetRange(n + 1, delivering.Count - n - 1));
            delivering.Clear();
        }
    }
}
