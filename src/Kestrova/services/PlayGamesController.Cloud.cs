/*
 * Loads and saves the progress as one short text in the platform's saved game. Both directions
 * start in OpenCloudData and meet in SaveGameOpened, which branches on isSaving: a load goes on
 * through SaveRead to LoadSaveString, a save writes GetSaveString's text. A save is refused until
 * cloudloaded is set, so a load has to come first. Next cuts the text into fields and entries for
 * the merge.
 */
using System.Globalization;
using System.Text;
using Kestrova.Platform.Services;
using Kestrova.Progression;
using Microsoft.Extensions.Logging;

namespace Kestrova.Services;

// The cloud copy of the progress: wallet, completed challenges and owned cars in one saved game.
public sealed partial class PlayGamesController
{
    public const string SaveName = "KestrovaSave";

    /// <summary>Far more than the game ever writes (about 40 bytes); a longer text is only read this far.</summary>
    public const int MaxCloudTextBytes = 4096;

    /// <summary>Raised after a cloud text has been merged into the progress.</summary>
    public event Action? CloudMerged;

    public void OpenCloudData(bool saving)
    {
        if (!IsLoggedIn())
        {
            Scene.Log.LogInformation("Couldn't open cloud save, you are not logged in");
            return;
        }
        // The open callback has no argument for the direction, so SaveGameOpened reads it from
        // this field when the answer comes.
        isSaving = saving;
        Client.OpenSavedGame(SaveName, SavedGameSource.ReadCacheOrNetwork, SavedGameConflictPolicy.LongestPlaytime, SaveGameOpened);
    }

    public void SaveGameOpened(SavedGameStatus status, SavedGameMetadata? meta)
    {
        Scene.Log.LogInformation("SaveGameOpened");
        if (status != SavedGameStatus.Success || meta == null) return;
        if (isSaving)
        {
            // Without this check, a fresh install could overwrite a richer cloud copy before
            // merging it.
            if (!cloudloaded)
            {
                Scene.Log.LogInformation("Won't save, as data hasn't been loaded yet");
                return;
            }
            var bytes = Encoding.ASCII.GetBytes(GetSaveString());
            var update = new SavedGameUpdate(Description: "Saved at " + ClockText.General(Clock.GetLocalNow().DateTime, Culture));
            Client.CommitSavedGame(meta, update, bytes, SaveUpdated);
            return;
        }
        Client.ReadSavedGame(meta, SaveRead);
    }

    public void SaveRead(SavedGameStatus status, byte[] data)
    {
        if (status != SavedGameStatus.Success)
        {
            Scene.Log.LogInformation("Data couldn't be loaded");
            return;
        }
        // Null data is read as empty text, which LoadSaveString treats as no cloud copy and
        // answers with an upload.
        data ??= [];
        LoadSaveString(Encoding.ASCII.GetString(data, 0, Math.Min(data.Length, MaxCloudTextBytes)));
        cloudloaded = true;
        Scene.Log.LogInformation("Data Loaded");
    }

    public void SaveUpdated(SavedGameStatus status, SavedGameMetadata? meta) =>
        Scene.Log.LogInformation("Cloud save committed: {Status}", status);

    /// <summary>
    /// Writes wallet|challenges|cars with one 1 or 0 per car in Bought order: 1500 points, 3
    /// challenges and the first and third of three cars owned give "1500|3|1,0,1". LoadSaveString
    /// reads by position, so the order of fields and cars must stay the same.
    /// </summary>
    public string GetSaveString()
    {
        var gs = New_GameState;
        var sb = new StringBuilder();
        sb.Append(gs.PointsManager.totalpoints.ToString(CultureInfo.InvariantCulture)).Append('|')
            .Append(gs.ChallengesManager.completed.ToString(CultureInfo.InvariantCulture)).Append('|');
        var bought = gs.New_CarSelector.Bought;
        for (int i = 0; i < bought.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(bought[i] ? '1' : '0');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Merges a cloud text: the larger wallet, the larger challenge count, and every car owned on either side
    /// (a bought car is never taken away). A field that isn't what the game writes is ignored and the rest
    /// merged; a text whose first field isn't a number counts as no cloud copy, and the local progress goes up.
    /// </summary>
    public void LoadSaveString(string save)
    {
        var rest = (save ?? "").AsSpan();
        var first = NextField(ref rest, out bool more);
        if (!int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out int wallet))
        {
            // Set before the upload is asked for, since SaveGameOpened would refuse to save
            // without it.
            cloudloaded = true;
            OpenCloudData(true);
            return;
        }
        var gs = New_GameState;
        var points = gs.PointsManager;
        if (wallet > points.totalpoints) points.totalpoints = wallet;
        points.UpdateTotalPointsAtStart();

        var challenges = gs.ChallengesManager;
        // True when a '|' followed the wallet. A text of "1500" alone has no count, so more stays
        // false and the method returns before the cars.
        bool hasCount = more;
        var count = hasCount ? NextField(ref rest, out more) : default;
        if (hasCount && int.TryParse(count, NumberStyles.Integer, CultureInfo.InvariantCulture, out int completed))
        {
            // Keeps a count from the cloud within the ladder: -2 becomes 0, and anything above
            // LadderLength becomes LadderLength.
            completed = Math.Clamp(completed, 0, ChallengesManager.LadderLength);
            if (completed > challenges.completed) challenges.completed = completed;
        }
        else if (hasCount)
        {
            Scene.Log.LogWarning("Cloud save: the challenge count is not a number; ignored");
        }
        challenges.GetCurrentChallenge();

        if (!more) return;
        var cars = NextField(ref rest, out _);
        var selector = gs.New_CarSelector;
        // Stops unless the cloud adds a car, so CheckBought and CloudMerged run only then; a
        // larger wallet or challenge count alone doesn't raise the event.
        if (!CloudOwnsMore(cars, selector.Bought)) return;
        MergeOwned(cars, selector.Bought);
        selector.CheckBought();
        CloudMerged?.Invoke();
    }

    /// <summary>
    /// The span is passed by value, so cutting entries off here leaves the caller's copy whole for
    /// MergeOwned to read from the start.
    /// </summary>
    private static bool CloudOwnsMore(ReadOnlySpan<char> cars, bool[] bought)
    {
        for (int i = 0; i < bought.Length; i++)
        {
            var entry = NextEntry(ref cars, out bool more);
            if (entry.SequenceEqual("1") && !bought[i]) return true;
            if (!more) break;
        }
        return false;
    }

    /// <summary>
    /// Only ever sets true. Entries beyond the array are ignored, and cars missing from a shorter
    /// list keep their local state.
    /// </summary>
    private static void MergeOwned(ReadOnlySpan<char> cars, bool[] bought)
    {
        for (int i = 0; i < bought.Length; i++)
        {
            var entry = NextEntry(ref cars, out bool more);
            if (entry.SequenceEqual("1")) bought[i] = true;
            if (!more) break;
        }
    }

    private static ReadOnlySpan<char> NextField(ref ReadOnlySpan<char> rest, out bool more) => Next(ref rest, '|', out more);

    private static ReadOnlySpan<char> NextEntry(ref ReadOnlySpan<char> rest, out bool more) => Next(ref rest, ',', out more);

    /// <summary>
    /// Cuts off the text before the separator and moves rest past it. "3|1,0" gives "3" with more
    /// true and leaves "1,0"; the next call finds no '|', returns "1,0" and sets more false. A
    /// trailing separator therefore still yields one last, empty field.
    /// </summary>
    private static ReadOnlySpan<char> Next(ref ReadOnlySpan<char> rest, char separator, out bool more)
    {
        int at = rest.IndexOf(separator);
        if (at < 0)
        {
            var last = rest;
            rest = [];
            more = false;
            return last;
        }
        var field = rest[..at];
        rest = rest[(at + 1)..];
        more = true;
        return field;
    }
}
