using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Kestrova.Replay;

/// <summary>
/// The best-run ghost. During every run it notes the player's car's pose at each fixed step (into a path made
/// once, so nothing is allocated); when a run outlasts the kept ghost, that path becomes the new ghost and is
/// written beside the save. In later runs a translucent copy of the ghost's car drives the kept path step for
/// step beside the player, fades where that run ended, and stays out of sight while it is on top of the car.
/// </summary>
public sealed class GhostRunner : Component, IFixedStep
{
    public static readonly Color32 GhostTint = new(235, 245, 255, 150);
    public static readonly Color32 HaloTint = new(90, 200, 255, 210);
    /// <summary>Steps over which the ghost fades out where its run ended.</summary>
    public const int FadeSteps = 25;
    /// <summary>
    /// Closer to the player's car than this (centre to centre) the ghost is not drawn, and it comes in fully by
    /// <see cref="ClearOf"/>: both cars start on one spot, and a ghost on top of the car hides it.
    /// </summary>
    public const float HiddenWithin = 1.6f, ClearOf = 4.5f;

    public New_GameState New_GameState = null!;
    /// <summary>The ghost's picture, on an object of its own.</summary>
    public SpriteRenderer Look = null!;
    /// <summary>A cold glow under the ghost, on the same object, so it reads as a ghost and not a parked car.</summary>
    public SpriteRenderer? Halo;
    /// <summary>Each garage car's picture and size, by garage index.</summary>
    public string[] CarPictures = [];
    public Vector2[] CarSizes = [];
    /// <summary>Where the ghost is kept; null keeps it in memory only.</summary>
    public string? FilePath;
    /// <summary>
    /// The game's file writer, so the run that sets a new best does not wait on the disk in the frame it ends;
    /// null: the ghost is written before <see cref="OnLosing"/> returns.
    /// </summary>
    public BackgroundFileWriter.Lane? Files;
    public bool ShowGhost = true;

    private readonly GhostPath recording = new(GhostFile.MaxPoses);
    private readonly GhostPath best = new(GhostFile.MaxPoses);
    private bool hasBest;
    // A ghost that does not start where runs start was driven on another city (the map changed since).
    private bool stale;
    private int steps;

    /// <summary>A ghost's first pose may be this far from the car's start and still count as the same city.</summary>
    public const float SameStart = 3f;

    public bool HasGhost => hasBest;
    /// <summary>The kept ghost started somewhere else than this run: it is neither shown nor raced.</summary>
    public bool IsStale => stale;
    public GhostPath Best => best;
    public GhostPath Recording => recording;

    /// <summary>Takes a ghost read from the file (or an import) as the one to race.</summary>
    public void SetGhost(GhostPath? ghost)
    {
        hasBest = ghost != null && ghost.Count > 0;
        if (hasBest) best.CopyFrom(ghost!);
    }

    protected override void Created() => Show(false);

    private void Show(bool on)
    {
        Look.Shown = on;
        if (Halo != null) Halo.Shown = on;
    }

    public void OnStateChanged(State from, State to)
    {
        if (to == State.Playing)
        {
            steps = 0;
            recording.Clear();
            recording.Car = New_GameState.New_CarSelector.currentselected;
            recording.Step = Time.FixedStep;
            var car = New_GameState.New_CarSelector.selected;
            stale = hasBest && best.Count > 0 && car != null && Vector2.Distance(best.PositionAt(0), car.Transform.Position) > SameStart;
            if (hasBest && (uint)best.Car < (uint)CarPictures.Length)
            {
                Look.Picture = CarPictures[best.Car];
                Look.Size = CarSizes[best.Car];
                if (Halo != null) Halo.Size = new Vector2(CarSizes[best.Car].X * 2.8f, CarSizes[best.Car].Y * 1.9f);
            }
        }
        if (to != State.Playing) Show(false);
    }

    /// <summary>The run is over: if it outlasted the kept ghost, it becomes the ghost.</summary>
    public void OnLosing()
    {
        Show(false);
        recording.Time = New_GameState.Timer.CurrentTime;
        if (recording.Count == 0 || (hasBest && !stale && recording.Time <= best.Time)) return;
        best.CopyFrom(recording);
        hasBest = true;
        if (FilePath == null) return;
        if (Files != null)
        {
            ReportFailures();
            Files.Write(FilePath, GhostFile.Write(best));
        }
        else if (!GhostFile.Save(FilePath, best, Scene.Log)) return;
        Scene.Log.LogInformation("Ghost kept: {Seconds:F1} s", best.Time);
    }

    /// <summary>Tells of the ghost's writes that failed on the writer's thread; the writer calls it after a flush.</summary>
    public void ReportFailures()
    {
        if (Files == null) return;
        var failed = new List<(string Path, string Reason)>();
        Files.TakeFailures(failed);
        foreach (var (path, reason) in failed) Scene.Log.LogError("Ghost could not be written to {Path}: {Reason}", path, reason);
    }

    public void FixedStep()
    {
        if (New_GameState.currentstate != State.Playing) return;
        var car = New_GameState.New_CarSelector.selected;
        if (car != null) recording.Add(car.Transform.Position, car.Transform.Rotation);
        steps++;
        ShowAt(steps);
    }

    private void ShowAt(int index)
    {
        if (!ShowGhost || !hasBest || stale || best.Count == 0)
        {
            Show(false);
            return;
        }
        int last = best.Count - 1;
        int over = index - last;
        if (over > FadeSteps)
        {
            Show(false);
            return;
        }
        int i = Math.Min(index, last);
        Look.Transform.SetPose(best.PositionAt(i), best.RotationAt(i));
        float near = 1f;
        if (New_GameState.New_CarSelector.selected is { } car)
            near = Math.Clamp((Vector2.Distance(car.Transform.Position, best.PositionAt(i)) - HiddenWithin) / (ClearOf - HiddenWithin), 0f, 1f);
        float end = over <= 0 ? 1f : (float)(FadeSteps - over) / FadeSteps;
        byte alpha = (byte)(GhostTint.A * near * end);
        Look.Color = GhostTint.WithAlpha(alpha);
        if (Halo != null) Halo.Color = HaloTint.WithAlpha((byte)(HaloTint.A * alpha / GhostTint.A));
        Show(true);
    }
}
