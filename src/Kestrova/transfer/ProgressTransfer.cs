using Kestrova.Flow;
using Kestrova.History;
using Kestrova.Platform.Storage;
using Kestrova.Presentation;
using Kestrova.Replay;
using Microsoft.Extensions.Logging;

namespace Kestrova.Transfer;

/// <summary>
/// Export and import from the settings panel, while the game runs: the same file and the same checks as
/// --export and --import, but an import lands in the live managers too (wallet, best time, cars, challenges,
/// ghost, history, settings), so the menu shows it at once and the next save keeps it. Only from the menu,
/// never in a run.
/// </summary>
public sealed class ProgressTransfer
{
    public required New_GameState New_GameState { get; init; }
    public required GhostRunner GhostRunner { get; init; }
    public required RunHistory RunHistory { get; init; }
    public required PreferenceStore Preferences { get; init; }
    /// <summary>The game's file writer: the settings and the ghost are on their way to the disk through it.</summary>
    public required BackgroundFileWriter Files { get; init; }
    public required string DataDir { get; init; }
    /// <summary>Where the panel's export goes and its import comes from.</summary>
    public required string FilePath { get; set; }
    public PostProcessingController? PostProcessingController { get; init; }

    /// <summary>Raised after an import has landed, so what shows the settings takes up the imported ones.</summary>
    public event Action? Imported;
    public ILogger? Log { get; init; }

    /// <summary>The default file: the player's documents folder (or home), where a player will find it.</summary>
    public static string DefaultFile()
    {
        var docs = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        if (string.IsNullOrEmpty(docs) || !Directory.Exists(docs)) docs = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(docs, "Kestrova-progress.kexp");
    }

    public bool Export(out string message)
    {
        if (New_GameState.currentstate != State.Menu)
        {
            message = "Export works from the menu";
            return false;
        }
        var gs = New_GameState;
        // The files must hold what the managers hold right now: every write still on its way (save, history, settings,
        // ghost) goes first, and each part tells of its own failures.
        Files.Flush();
        gs.SaveSystem.SaveOnFile(gs.PointsManager, gs.Timer, gs.New_CarSelector, gs.ChallengesManager);
        bool ok = ProgressArchive.Export(DataDir, FilePath, out message);
        Log?.Log(ok ? LogLevel.Information : LogLevel.Warning, "{Message}", message);
        return ok;
    }

    public bool Import(out string message)
    {
        if (New_GameState.currentstate != State.Menu)
        {
            message = "Import works from the menu";
            return false;
        }
        if (!ProgressArchive.TryReadFile(FilePath, out var imported, out var error))
        {
            message = "Import refused: " + error + "; nothing was changed";
            Log?.LogWarning("{Message}", message);
            return false;
        }
        var gs = New_GameState;
        // The folder is read for what it holds besides the progress: everything still on its way lands first.
        Files.Flush();
        ProgressArchive.TryReadFolder(DataDir, out var local, out _);
        // What the managers hold is the truth for the progress; the files for the rest.
        local.Save = new Data
        {
            totalpoints = gs.PointsManager.totalpoints, besttime = (int)gs.Timer.BestTime,
            bought = (bool[])gs.New_CarSelector.Bought.Clone(), completed = gs.ChallengesManager.completed,
        };
        local.Ghost = GhostRunner.HasGhost ? GhostRunner.Best : null;
        local.Runs = [.. RunHistory.Entries];
        local.Carried = RunHistory.Carried;
        var merged = ProgressArchive.Merge(local, imported!);

        gs.PointsManager.totalpoints = merged.Save.totalpoints;
        // The best time keeps its fraction unless the import beats it.
        gs.Timer.BestTime = MathF.Max(gs.Timer.BestTime, merged.Save.besttime);
        var garage = gs.New_CarSelector;
        if (merged.Save.bought.Length >= garage.Bought.Length) garage.Bought = merged.Save.bought;
        else Array.Copy(merged.Save.bought, garage.Bought, merged.Save.bought.Length);
        gs.ChallengesManager.completed = merged.Save.completed;

        if (merged.Ghost != null && merged.Ghost != local.Ghost)
        {
            GhostRunner.SetGhost(merged.Ghost);
            if (GhostRunner.FilePath != null) GhostFile.Save(GhostRunner.FilePath, GhostRunner.Best, Log);
        }
        RunHistory.ReplaceAll(merged.Runs, merged.Carried);
        ApplyPreferences(merged, local);

        garage.CheckBought();
        gs.ChallengesManager.GetCurrentChallenge();
        gs.PointsManager.UpdateTotalPointsAtStart();
        gs.Timer.UpdateBestText();
        gs.SaveSystem.SaveOnFile(gs.PointsManager, gs.Timer, garage, gs.ChallengesManager);
        // "Imported" means on disk, the settings too.
        Files.Flush();
        message = ProgressArchive.Summary("Imported", merged);
        Log?.LogInformation("{Message}", message);
        Imported?.Invoke();
        return true;
    }

    // The two settings that live in components as well as in the store are switched through them, so both agree.
    private void ApplyPreferences(ProgressBundle merged, ProgressBundle local)
    {
        int mutedBefore = Preferences.GetInt("Muted", 0), effectsBefore = Preferences.GetInt("PPEnabled", 1);
        foreach (var (k, v) in merged.PrefInts)
        {
            if (k is "Muted" or "PPEnabled") continue;
            if (!local.PrefInts.TryGetValue(k, out int old) || old != v) Preferences.SetInt(k, v);
        }
        foreach (var (k, v) in merged.PrefStrings)
            if (!local.PrefStrings.TryGetValue(k, out var old) || old != v) Preferences.SetString(k, v);
        if (merged.PrefInts.TryGetValue("Muted", out int muted) && (muted == 1) != (mutedBefore == 1))
            New_GameState.SoundManager.MuteButtonClick();
        if (PostProcessingController != null && merged.PrefInts.TryGetValue("PPEnabled", out int effects) && (effects == 0) != (effectsBefore == 0))
            PostProcessingController.TogglePP();
    }
}
