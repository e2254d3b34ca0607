using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrova.Flow;
using Kestrova.History;
using Kestrova.Platform.Storage;
using Kestrova.Replay;
using Kestrova.Saving;

namespace Kestrova.Transfer;

/// <summary>Everything a player's progress is: the save, the preferences, the ghost and the run history.</summary>
public sealed class ProgressBundle
{
    public Data Save = new();
    public Dictionary<string, int> PrefInts = new(StringComparer.Ordinal);
    public Dictionary<string, string> PrefStrings = new(StringComparer.Ordinal);
    public GhostPath? Ghost;
    public List<RunEntry> Runs = [];
    public RunTotals Carried;
    /// <summary>Files of a data folder that are there but whose bytes are not sound, so they were left out.</summary>
    public List<string> Damaged = [];
    /// <summary>Files of a data folder that could not be opened (no right to, a pipe): they may be whole, so nothing may replace them.</summary>
    public List<string> Unopened = [];
}

/// <summary>
/// One file that carries a player's progress from one data folder to another, checked whole before anything
/// is touched and merged so that nothing the player has is ever lowered. Little-endian:
/// <code>
/// "KEXP"  magic
/// u16     format version (1)
/// u16     section count; per section: str name, u32 length, the bytes of the file of that name
///         ("gamedata.bin" required; "preferences.json", "ghost.bin", "runhistory.txt" when there are any)
/// u32     CRC-32 of everything before it
/// </code>
/// Each section is the file as the game writes it and is read back with that file's own checks.
/// </summary>
public static class ProgressArchive
{
    public const ushort Version = 1;
    public const string PreferencesFile = "preferences.json";
    public const int MaxFileBytes = 16 * 1024 * 1024;
    /// <summary>The daily-reward keys: the folder's own claim stands, so an import can't hand out a second one.</summary>
    public static readonly ImmutableArray<string> KeptLocalKeys = ["currentday", "lastclaim"];

    /// <summary>
    /// The settings that go with the player from one computer to another; every other key (the cloud folder, the
    /// profile's name and sign-in choice, the first-launch flag, anything unknown) belongs to the computer it is
    /// on, so an export leaves it out and an import never sets it.
    /// </summary>
    public static readonly ImmutableArray<string> PortableKeys =
    [
        Presentation.GameSettings.MasterKey, Presentation.GameSettings.VehiclesKey, Presentation.GameSettings.EffectsKey,
        Presentation.GameSettings.ShakeKey, Presentation.GameSettings.FullscreenKey, Presentation.GameSettings.ControlsKey,
        .. Input.KeyBindings.PreferenceKeys, Setup.GameBuilder.GhostSetting,
        "PPEnabled", "Muted", "DontWantRate", "RateCounter", .. KeptLocalKeys,
    ];

    public static bool IsPortable(string key) => PortableKeys.Contains(key);

    private static ReadOnlySpan<byte> Magic => "KEXP"u8;
    private static readonly string[] KnownSections = [SaveSystem.FileName, PreferencesFile, GhostFile.FileName, RunHistory.FileName];

    public static byte[] Write(ProgressBundle b)
    {
        var sections = new List<(string, byte[])> { (SaveSystem.FileName, SaveFormat.Write(b.Save)) };
        var prefs = new JsonObject();
        foreach (var (k, v) in b.PrefInts.OrderBy(p => p.Key, StringComparer.Ordinal)) prefs[k] = v;
        foreach (var (k, v) in b.PrefStrings.OrderBy(p => p.Key, StringComparer.Ordinal)) prefs[k] = v;
        sections.Add((PreferencesFile, JsonSerializer.SerializeToUtf8Bytes(prefs, Reporting.ReportJson.Default.JsonObject)));
        if (b.Ghost != null && b.Ghost.Count > 0) sections.Add((GhostFile.FileName, GhostFile.Write(b.Ghost)));
        var history = new RunHistory(null);
        history.ReplaceAll(b.Runs, b.Carried);
        sections.Add((RunHistory.FileName, Encoding.UTF8.GetBytes(history.ToText())));

        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write((ushort)sections.Count);
            foreach (var (name, bytes) in sections)
            {
                var n = Encoding.UTF8.GetBytes(name);
                w.Write((ushort)n.Length);
                w.Write(n);
                w.Write((uint)bytes.Length);
                w.Write(bytes);
            }
        }
        var body = ms.ToArray();
        var file = new byte[body.Length + 4];
        body.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(body.Length), Crc32.Compute(body));
        return file;
    }

    /// <summary>Reads and checks every section; false with a one-line reason when any part is not whole and ours.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out ProgressBundle? bundle, out string error)
    {
        bundle = null;
        if (file.Length > MaxFileBytes) return Fail($"{file.Length} bytes, too large for a Kestrova export", out error);
        if (file.Length < 4 + 2 + 2 + 4 || !file[..4].SequenceEqual(Magic)) return Fail("not a Kestrova export file", out error);
        var body = file[..^4];
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[^4..]) != Crc32.Compute(body)) return Fail("the file is damaged (checksum mismatch)", out error);
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != Version) return Fail($"export format version {version} is not one this game reads", out error);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file[6..]);
        int at = 8;
        var b = new ProgressBundle();
        bool haveSave = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int s = 0; s < count; s++)
        {
            if (body.Length - at < 2) return Fail("section list cut short", out error);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(body[at..]);
            at += 2;
            if (nameLength > 64 || body.Length - at < nameLength + 4) return Fail("section list cut short", out error);
            string name = Encoding.UTF8.GetString(body.Slice(at, nameLength));
            at += nameLength;
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(body[at..]);
            at += 4;
            if (length > (uint)(body.Length - at)) return Fail($"section {name} cut short", out error);
            var bytes = body.Slice(at, (int)length);
            at += (int)length;
            if (Array.IndexOf(KnownSections, name) < 0) return Fail($"unknown section {name}", out error);
            if (!seen.Add(name)) return Fail($"section {name} appears twice", out error);
            switch (name)
            {
                case SaveSystem.FileName:
                    if (!SaveFormat.TryRead(bytes, out var data, out var why)) return Fail("the save in it is damaged: " + why, out error);
                    if (!Plausible(data!, out why)) return Fail("the save in it is not plausible: " + why, out error);
                    b.Save = data!;
                    haveSave = true;
                    break;
                case PreferencesFile:
                    if (!TryReadPreferences(bytes, b, out why)) return Fail("the preferences in it are damaged: " + why, out error);
                    break;
                case GhostFile.FileName:
                    if (!GhostFile.TryRead(bytes, out var ghost, out why)) return Fail("the ghost in it is damaged: " + why, out error);
                    b.Ghost = ghost;
                    break;
                case RunHistory.FileName:
                {
                    string text;
                    try
                    {
                        text = new UTF8Encoding(false, true).GetString(bytes);
                    }
                    catch (DecoderFallbackException)
                    {
                        return Fail("the run history in it is not text", out error);
                    }
                    if (!RunHistory.TryParse(text, out var runs, out var carried, out int damaged, out why))
                        return Fail("the run history in it is damaged: " + why, out error);
                    if (damaged > 0) return Fail($"the run history in it has {damaged} damaged lines", out error);
                    b.Runs = runs;
                    b.Carried = carried;
                    break;
                }
            }
        }
        if (at != body.Length) return Fail("stray bytes after the last section", out error);
        if (!haveSave) return Fail("it holds no save", out error);
        bundle = b;
        error = "";
        return true;
    }

    /// <summary>A save that no play could produce is refused rather than merged.</summary>
    public static bool Plausible(Data d, out string why)
    {
        why = "";
        if (d.totalpoints < 0) why = "negative wallet";
        else if (d.besttime < 0) why = "negative best time";
        else if (d.completed < 0 || d.completed > 25) why = $"{d.completed} challenges completed";
        else if (d.bought.Length == 0 || d.bought.Length > 64) why = $"{d.bought.Length} owned-car flags";
        return why.Length == 0;
    }

    private static bool TryReadPreferences(ReadOnlySpan<byte> bytes, ProgressBundle b, out string why)
    {
        why = "";
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject obj) return Bad("not an object", out why);
            foreach (var (key, value) in obj)
            {
                if (key.Length > 64 || value is not JsonValue jv) return Bad($"key {key} holds no plain value", out why);
                if (jv.TryGetValue(out int i)) b.PrefInts[key] = i;
                else if (jv.TryGetValue(out string? s) && s != null && s.Length <= 256) b.PrefStrings[key] = s;
                else return Bad($"key {key} is neither an integer nor a short string", out why);
            }
            return true;
        }
        // A key given twice surfaces as an ArgumentException from the object's dictionary.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return Bad(e.Message, out why);
        }
    }

    private static bool Bad(string reason, out string why)
    {
        why = reason;
        return false;
    }

    /// <summary>
    /// Folds <paramref name="imported"/> into <paramref name="local"/>: the wallet, the best time and the challenges
    /// take the higher of the two, a car owned in either is owned, the longer ghost is kept, the histories are joined
    /// (a run in both counted once), and imported preferences win except the daily-reward keys already here.
    /// </summary>
    public static ProgressBundle Merge(ProgressBundle local, ProgressBundle imported)
    {
        var m = new ProgressBundle();
        m.Save.totalpoints = Math.Max(local.Save.totalpoints, imported.Save.totalpoints);
        // A best time no run could reach is taken as the longest one can be.
        m.Save.besttime = Math.Min(Math.Max(local.Save.besttime, imported.Save.besttime), Timer.MaxBestTime);
        m.Save.completed = Math.Max(local.Save.completed, imported.Save.completed);
        var lb = local.Save.bought;
        var ib = imported.Save.bought;
        var bought = new bool[Math.Max(lb.Length, ib.Length)];
        for (int i = 0; i < bought.Length; i++) bought[i] = (i < lb.Length && lb[i]) || (i < ib.Length && ib[i]);
        if (bought.Length > 0) bought[0] = true;
        m.Save.bought = bought;

        foreach (var (k, v) in local.PrefInts) m.PrefInts[k] = v;
        foreach (var (k, v) in local.PrefStrings) m.PrefStrings[k] = v;
        bool localHasDaily = false;
        foreach (var k in KeptLocalKeys)
            if (local.PrefInts.ContainsKey(k) || local.PrefStrings.ContainsKey(k)) localHasDaily = true;
        foreach (var (k, v) in imported.PrefInts)
        {
            if (!IsPortable(k) || localHasDaily && KeptLocalKeys.Contains(k)) continue;
            m.PrefStrings.Remove(k);
            m.PrefInts[k] = v;
        }
        foreach (var (k, v) in imported.PrefStrings)
        {
            if (!IsPortable(k) || localHasDaily && KeptLocalKeys.Contains(k)) continue;
            m.PrefInts.Remove(k);
            m.PrefStrings[k] = v;
        }

        if (local.Ghost == null) m.Ghost = imported.Ghost;
        else if (imported.Ghost == null) m.Ghost = local.Ghost;
        else m.Ghost = imported.Ghost.Time > local.Ghost.Time ? imported.Ghost : local.Ghost;

        // Two runs can read the same (same second, same tally): count them, and take each as often as
        // the side that has it more often, so a file imported twice adds nothing the second time.
        var localCount = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in local.Runs)
        {
            var key = RunHistory.FormatLine(e);
            localCount[key] = localCount.GetValueOrDefault(key) + 1;
        }
        var runs = new List<RunEntry>(local.Runs.Count + imported.Runs.Count);
        runs.AddRange(local.Runs);
        foreach (var e in imported.Runs)
        {
            var key = RunHistory.FormatLine(e);
            int left = localCount.GetValueOrDefault(key);
            if (left > 0) localCount[key] = left - 1;
            else runs.Add(e);
        }
        // Stable, so runs of the same second keep their order.
        m.Runs = [.. runs.OrderBy(e => e.DateUtc)];
        m.Carried = local.Carried.Runs >= imported.Carried.Runs ? local.Carried : imported.Carried;
        return m;
    }

    /// <summary>What a data folder holds, read without setting anything aside; false when the save there can't be read.</summary>
    public static bool TryReadFolder(string dataDir, out ProgressBundle bundle, out string error)
    {
        bundle = new ProgressBundle { Save = new Data { bought = [true] } };
        error = "";
        try
        {
            var savePath = Path.Combine(dataDir, SaveSystem.FileName);
            var save = FileReader.Read(savePath, SaveFormat.MaxFileBytes);
            if (save.Status != FileReadStatus.Missing)
            {
                if (!save.Ok || !SaveFormat.TryRead(save.Bytes, out var data, out var why))
                    return Fail($"the save in {dataDir} can't be read; start the game once to set it aside", out error);
                bundle.Save = data!;
            }
            // Files the game itself would set aside are left out here, and named, so nothing writes over them.
            var prefsPath = Path.Combine(dataDir, PreferencesFile);
            var prefs = FileReader.Read(prefsPath, PreferenceStore.MaxFileBytes);
            if (prefs.Status != FileReadStatus.Missing)
            {
                var probe = new ProgressBundle();
                if (prefs.Ok && TryReadPreferences(prefs.Bytes, probe, out _))
                {
                    bundle.PrefInts = probe.PrefInts;
                    bundle.PrefStrings = probe.PrefStrings;
                }
                else (UnopenedStatus(prefs) ? bundle.Unopened : bundle.Damaged).Add(prefsPath);
            }
            var ghostPath = Path.Combine(dataDir, GhostFile.FileName);
            var ghostFile = FileReader.Read(ghostPath, GhostFile.MaxFileBytes);
            if (ghostFile.Status != FileReadStatus.Missing)
            {
                if (ghostFile.Ok && GhostFile.TryRead(ghostFile.Bytes, out var ghost, out _)) bundle.Ghost = ghost;
                else (UnopenedStatus(ghostFile) ? bundle.Unopened : bundle.Damaged).Add(ghostPath);
            }
            var historyPath = Path.Combine(dataDir, RunHistory.FileName);
            var history = FileReader.Read(historyPath, RunHistory.MaxFileBytes);
            if (history.Status != FileReadStatus.Missing)
            {
                if (history.Ok && RunHistory.TryParse(Encoding.UTF8.GetString(history.Bytes), out var runs, out var carried, out _, out _))
                {
                    // Keep what the game itself would keep.
                    var h = new RunHistory(null);
                    h.ReplaceAll(runs, carried);
                    bundle.Runs = [.. h.Entries];
                    bundle.Carried = h.Carried;
                }
                else (UnopenedStatus(history) ? bundle.Unopened : bundle.Damaged).Add(historyPath);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(e.Message, out error);
        }
    }

    private static bool UnopenedStatus(FileContents file) => file.Status is FileReadStatus.NotAFile or FileReadStatus.CannotOpen;

    /// <summary>Writes the folder's progress into one file; the message says what was written or why not.</summary>
    public static bool Export(string dataDir, string file, out string message)
    {
        // Only a new path or a regular file is written: a rename over a device or a pipe would replace it.
        if (PathCheck.WhyNotWritableFile(file) is { } why)
        {
            message = $"Export failed: {file} {why}";
            return false;
        }
        if (!TryReadFolder(dataDir, out var bundle, out var error))
        {
            message = "Export failed: " + error;
            return false;
        }
        // This computer's own settings (a folder path, the profile) stay here.
        foreach (var key in bundle.PrefInts.Keys.Where(k => !IsPortable(k)).ToList()) bundle.PrefInts.Remove(key);
        foreach (var key in bundle.PrefStrings.Keys.Where(k => !IsPortable(k)).ToList()) bundle.PrefStrings.Remove(key);
        try
        {
            AtomicFile.WriteAllBytes(file, Write(bundle));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            message = $"Export failed: {file} could not be written ({e.Message})";
            return false;
        }
        message = $"Exported to {file}: wallet {bundle.Save.totalpoints}, best {bundle.Save.besttime} s, " +
                  $"{bundle.Save.completed} challenges, {bundle.Runs.Count} runs";
        return true;
    }

    /// <summary>Reads an export whole and checks it; false with the one-line reason when it can't be used.</summary>
    public static bool TryReadFile(string file, out ProgressBundle? bundle, out string error)
    {
        bundle = null;
        try
        {
            if (Directory.Exists(file)) return Fail($"{file} is a folder, not an export file", out error);
            var read = FileReader.Read(file, MaxFileBytes);
            switch (read.Status)
            {
                case FileReadStatus.Missing: return Fail($"{file} does not exist", out error);
                case FileReadStatus.TooLarge: return Fail($"{file} is too large for a Kestrova export", out error);
                case FileReadStatus.NotAFile: return Fail($"{file} is not an ordinary file", out error);
                case FileReadStatus.CannotOpen: return Fail($"{file} could not be read ({read.Reason})", out error);
            }
            if (!TryRead(read.Bytes, out bundle, out var why)) return Fail($"{file} was refused: {why}", out error);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"{file} could not be read ({e.Message})", out error);
        }
    }

    /// <summary>
    /// Imports into a data folder while the game is not running there: the file is checked whole first, then merged
    /// with what the folder holds and written back file by file (each whole). Nothing changes when it is refused.
    /// </summary>
    public static bool Import(string dataDir, string file, out string message)
    {
        if (!TryReadFile(file, out var imported, out var error))
        {
            message = "Import refused: " + error + "; nothing was changed";
            return false;
        }
        if (!TryReadFolder(dataDir, out var local, out error))
        {
            message = "Import refused: " + error + "; nothing was changed";
            return false;
        }
        var merged = Merge(local, imported!);
        // What could not be read is kept beside the new file, as the game keeps it, never written over: all of it
        // first, so that a file that can't be moved stops the import before anything has changed.
        var ghostPath = Path.Combine(dataDir, GhostFile.FileName);
        foreach (var unopened in local.Unopened)
        {
            if (unopened == ghostPath && merged.Ghost == null) continue;
            message = $"Import refused: {unopened} is there but can't be read, so it is not written over; nothing was changed";
            return false;
        }
        var kept = new List<string>();
        foreach (var damaged in local.Damaged)
        {
            if (damaged == ghostPath && merged.Ghost == null) continue;
            var aside = AtomicFile.SetAside(damaged, DateTime.UtcNow);
            if (aside == null)
            {
                message = $"Import refused: {damaged} can't be read and can't be moved aside; nothing was written";
                return false;
            }
            kept.Add(Path.GetFileName(aside));
        }
        try
        {
            Directory.CreateDirectory(dataDir);
            if (merged.Ghost != null) AtomicFile.WriteAllBytes(Path.Combine(dataDir, GhostFile.FileName), GhostFile.Write(merged.Ghost));
            var history = new RunHistory(Path.Combine(dataDir, RunHistory.FileName));
            history.ReplaceAll(merged.Runs, merged.Carried);
            var prefs = new PreferenceStore(Path.Combine(dataDir, PreferencesFile));
            foreach (var (k, v) in merged.PrefInts) prefs.SetInt(k, v);
            foreach (var (k, v) in merged.PrefStrings) prefs.SetString(k, v);
            // The save last: it is what matters most, and it only ever goes up.
            AtomicFile.WriteAllBytes(Path.Combine(dataDir, SaveSystem.FileName), SaveFormat.Write(merged.Save));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = $"Import stopped: {dataDir} could not be written ({e.Message})";
            return false;
        }
        message = Summary("Imported", merged) + (kept.Count > 0 ? "; unreadable files kept as " + string.Join(", ", kept) : "");
        return true;
    }

    public static string Summary(string verb, ProgressBundle b) =>
        $"{verb}: wallet {b.Save.totalpoints}, best {b.Save.besttime} s, {b.Save.completed} challenges, " +
        $"{CountOwned(b.Save.bought)} cars, {b.Runs.Count} runs";

    private static int CountOwned(bool[] bought)
    {
        int n = 0;
        foreach (bool b in bought)
            if (b) n++;
        return n;
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
