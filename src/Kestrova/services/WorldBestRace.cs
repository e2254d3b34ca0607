using Kestrova.Flow;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;
using Kestrova.Replay;
using Microsoft.Extensions.Logging;

namespace Kestrova.Services;

/// <summary>
/// "Race the world's best": downloads the tape of the top verified run of the world's best-time board, plays
/// it headless on a thread of its own into a ghost path, and starts a run with that ghost beside the car.
/// The frame only starts the work and picks up its result.
/// </summary>
public sealed class WorldBestRace : Component, IFrame
{
    public IWorldBoards Server = null!;
    public New_GameState New_GameState = null!;
    public PlayGamesController PlayGamesController = null!;
    public GhostRunner GhostRunner = null!;
    public ServicePanels Panels = null!;
    public UiText Label = null!;
    /// <summary>Plays a tape into the path its car drove; absent when the tape can't be played here.</summary>
    public Func<byte[], GhostPath?> GhostFromTape = null!;

    public const string Caption = "RACE THE WORLD'S BEST";
    private Task<GhostPath?>? making;
    private bool downloading;
    private bool whenSignedIn;

    /// <summary>Races the world's best as soon as the sign-in has finished (the command line's --race-world-best).</summary>
    public void RaceWhenSignedIn() => whenSignedIn = true;

    /// <summary>Whether the ghost now raced is the world's best rather than this computer's.</summary>
    public bool RacingWorldBest { get; private set; }

    public void RacePressed()
    {
        if (downloading || making != null) return;
        downloading = true;
        Label.Text = "DOWNLOADING...";
        Server.LoadBestTape(GameServiceIds.leaderboard_best_time, LeaderboardTimeSpan.AllTime, Downloaded);
    }

    private void Downloaded(byte[]? tape)
    {
        downloading = false;
        if (tape == null)
        {
            Label.Text = "NO WORLD RUN YET";
            return;
        }
        Label.Text = "PREPARING THE GHOST...";
        var make = GhostFromTape;
        making = Task.Run(() => make(tape));
    }

    public void Frame()
    {
        if (whenSignedIn && PlayGamesController.IsLoggedIn())
        {
            whenSignedIn = false;
            RacePressed();
        }
        if (making is not { IsCompleted: true } done) return;
        making = null;
        GhostPath? path = done.IsCompletedSuccessfully ? done.Result : null;
        if (path == null || path.Count == 0)
        {
            if (done.Exception != null) Scene.Log.LogWarning("The world's best tape could not be played: {Reason}", done.Exception.GetBaseException().Message);
            Label.Text = "THAT RUN CAN'T BE RACED HERE";
            return;
        }
        Label.Text = Caption;
        // A ghost is replaced by any run that outlasts it: the world's best holds until one does.
        if (path.Time <= 0) path.Time = path.Count * path.Step;
        GhostRunner.SetGhost(path);
        GhostRunner.ShowGhost = true;
        Scene.Log.LogInformation("Racing the world's best: a ghost of {Seconds:F1} s", path.Time);
        RacingWorldBest = true;
        Panels.Close();
        if (New_GameState.currentstate == State.Menu) New_GameState.PlayPressed();
    }
}
