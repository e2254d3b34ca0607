/*
 * Defines what a fuzz target is, finds one by name, and holds the targets for the save,
 * preferences, city map, offline services and progress archive readers. Create looks a name up in
 * Makers and builds a new target; the caller takes its Seeds, passes a changed copy through
 * Prepare, then gives the result to Run. A refusal comes back as Rejected, while an exception that
 * leaves Run marks a finding. MendFrame and Require are shared helpers for the subclasses.
 * ServicesTarget works through real files, one folder per worker, which its Dispose removes.
 */
using System.Buffers.Binary;
using System.Text;
using Kestrova.Content;
using Kestrova.Flow;
using Kestrova.Platform.Services;
using Kestrova.Platform.Storage;
using Kestrova.Saving;

namespace Kestrova.Fuzz;

/// <summary>What one input did: read, refused with a reason, or a finding (an escape or an accepted value the game can't use).</summary>
public enum Outcome { Accepted, Rejected }

/// <summary>A reader under fuzzing: its sound seeds, whether it reads text, and how to feed it one input.</summary>
public abstract class Target
{
    public abstract string Name { get; }
    public abstract bool Text { get; }
    /// <summary>
    /// Never give one of these arrays to Prepare directly: several overrides write into the array
    /// they get. Mutator.Mutate returns a new array, which is fit for that.
    /// </summary>
    public abstract IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>Mends what a mutation broke that would stop the reader before it gets going (a checksum), half the time.</summary>
    public virtual byte[] Prepare(byte[] input, Random random) => input;

    /// <summary>Runs the reader on one input on the calling thread; <paramref name="worker"/> tells the threads apart.</summary>
    public abstract Outcome Run(byte[] input, int worker);

    /// <summary>
    /// Target does not implement IDisposable, so this runs only when called by name. The default
    /// has nothing to release.
    /// </summary>
    public virtual void Dispose() { }

    /// <summary>
    /// Functions, so a target is built only when asked for; building some of them reads content
    /// files. A new target needs its key here and in All: left out here, Create throws for it; left
    /// out of All, it is skipped when no --target is given.
    /// </summary>
    private static readonly Dictionary<string, Func<Target>> Makers = new()
    {
        ["save"] = () => new SaveTarget(),
        ["prefs"] = () => new PreferencesTarget(),
        ["map"] = () => new MapTarget(),
        ["services"] = () => new ServicesTarget(),
        ["archive"] = () => new ArchiveTarget(),
        ["ghost"] = () => new GhostTarget(),
        ["history"] = () => new HistoryTarget(),
        ["cloud"] = () => new CloudTarget(),
        ["boards"] = () => new BoardsTarget(),
        ["pictures"] = () => new PicturesTarget(),
        ["cars"] = () => new CarsTarget(),
        ["pursuers"] = () => new PursuersTarget(),
        ["catalogue"] = () => new CatalogueTarget(),
        ["links"] = () => new LinksTarget(),
    };

    public static Target Create(string name) =>
        Makers.TryGetValue(name, out var make) ? make() : throw new ArgumentException($"no fuzz target \"{name}\" ({string.Join(", ", All)})");

    /// <summary>
    /// Also the order in which the targets run when none is chosen on the command line.
    /// </summary>
    public static readonly string[] All =
        ["save", "prefs", "map", "services", "archive", "ghost", "history", "cloud", "boards", "pictures", "cars", "pursuers", "catalogue", "links"];

    /// <summary>Mends the length and the CRC-32 of the record framing the save and the ghost share.</summary>
    protected static byte[] MendFrame(byte[] input)
    {
        // Header: magic (4), version (2), payload length (4); the payload; its CRC-32 (4).
        if (input.Length < 14) return input;
        // A 30-byte input has its payload at 10 to 25 and its CRC at 26 to 29; at 14 bytes the
        // payload is empty. Magic and version are left as the mutation made them, so those checks
        // still meet damage.
        var body = input.AsSpan(10, input.Length - 14);
        BinaryPrimitives.WriteUInt32LittleEndian(input.AsSpan(6), (uint)body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(input.AsSpan(input.Length - 4), Crc32.Compute(body));
        return input;
    }

    /// <summary>A finding: the reader accepted something the game can't use.</summary>
    protected static void Require(bool condition, string what)
    {
        // The arguments are evaluated before the call, so a null check must come first in the
        // condition, or in an earlier Require, ahead of anything that reads the value's members.
        if (!condition) throw new InvalidDataException("accepted " + what);
    }
}

/// <summary>The save file reader.</summary>
public sealed class SaveTarget : Target
{
    public override string Name => "save";
    public override bool Text => false;

    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        SaveFormat.Write(new Data { totalpoints = 2148, besttime = 95, bought = [true, true, false, false, false, false, false, true], completed = 4 }),
        SaveFormat.Write(new Data { totalpoints = 0, besttime = 0, bought = [true], completed = 0 }),
        SaveFormat.Write(new Data { totalpoints = int.MaxValue, besttime = 3599, bought = [], completed = 25 }),
    ];

    /// <summary>
    /// The half left unmended exercises the length and checksum tests; the mended half gets damage
    /// to the payload past them.
    /// </summary>
    public override byte[] Prepare(byte[] input, Random random) => random.Next(2) == 0 ? input : MendFrame(input);

    public override Outcome Run(byte[] input, int worker)
    {
        if (!SaveFormat.TryRead(input, out var data, out _)) return Outcome.Rejected;
        if (data == null || data.bought == null) throw new InvalidDataException("accepted a save without a record or an owned-car list");
        return Outcome.Accepted;
    }
}

/// <summary>The preference file reader.</summary>
public sealed class PreferencesTarget : Target
{
    public override string Name => "prefs";
    public override bool Text => true;

    /// <summary>
    /// The first seed's newline comes right after its brace, so Mutator sees JSON from the start
    /// and not a file name line.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        Encoding.UTF8.GetBytes("{\n  \"DontWantRate\": 0,\n  \"FirstTime\": 0,\n  \"LoggedIn\": 1,\n  \"Muted\": 1,\n  \"PPEnabled\": 1,\n  \"RateCounter\": 7,\n  \"currentday\": 3,\n  \"lastclaim\": \"2027-03-01T08:00:00.0000000Z\"\n}"),
        Encoding.UTF8.GetBytes("{}"),
        Encoding.UTF8.GetBytes("{\"Muted\":0,\"lastclaim\":\"\"}"),
    ];

    public override Outcome Run(byte[] input, int worker)
    {
        var i = new Dictionary<string, int>();
        var s = new Dictionary<string, string>();
        bool ok = PreferenceStore.TryParse(input, i, s, out _);
        // A refusal must leave both dictionaries empty, or a caller could go on with half a file's
        // settings.
        if (!ok && (i.Count > 0 || s.Count > 0)) throw new InvalidDataException("refused a file but kept some of its keys");
        return ok ? Outcome.Accepted : Outcome.Rejected;
    }
}

/// <summary>The city map loader, checked for what the game needs of an accepted map as well.</summary>
public sealed class MapTarget : Target
{
    public override string Name => "map";
    public override bool Text => true;

    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        File.ReadAllBytes(Path.Combine(GameContent.DefaultContentDir, "city.tmj")),
        Encoding.UTF8.GetBytes("""
            {"type":"map","orientation":"orthogonal","width":10,"height":8,"tilewidth":16,"tileheight":16,"layers":[
            {"type":"objectgroup","name":"walls","objects":[{"id":1,"x":0,"y":0,"width":160,"height":16}]},
            {"type":"objectgroup","name":"blocks","objects":[]},
            {"type":"objectgroup","name":"buildings","objects":[{"id":2,"x":32,"y":32,"width":32,"height":32,"properties":[{"name":"style","type":"int","value":1}]}]},
            {"type":"objectgroup","name":"open","objects":[]},{"type":"objectgroup","name":"streets","objects":[]},
            {"type":"objectgroup","name":"trees","objects":[{"id":3,"point":true,"x":8,"y":8}]},
            {"type":"objectgroup","name":"spawns","objects":[{"id":4,"name":"player","point":true,"x":80,"y":64,"properties":[{"name":"angle","type":"float","value":0}]}]},
            {"type":"objectgroup","name":"parking","objects":[{"id":5,"point":true,"x":16,"y":16,"properties":[{"name":"angle","type":"float","value":90},{"name":"group","type":"string","value":"a"}]}]},
            {"type":"objectgroup","name":"roadblocks","objects":[]}]}
            """),
    ];

    public override Outcome Run(byte[] input, int worker)
    {
        CityMap map;
        try
        {
            map = CityMapLoader.Parse(Encoding.UTF8.GetString(input));
        }
        catch (InvalidDataException)
        {
            return Outcome.Rejected;
        }
        // These checks stay outside the try: they throw the same InvalidDataException as a refusal
        // and would be counted as Rejected inside it.
        foreach (var r in map.Walls.Concat(map.Blocks).Concat(map.Buildings.Select(b => b.Rect)))
        {
            // NaN fails the size comparisons by itself, but infinity passes them, so width and
            // height need IsFinite as well.
            if (!(float.IsFinite(r.X) && float.IsFinite(r.Y) && r.W >= CityMapLoader.MinRectSize && r.H >= CityMapLoader.MinRectSize &&
                  float.IsFinite(r.W) && float.IsFinite(r.H)))
                throw new InvalidDataException($"accepted a rectangle the game can't build: {r}");
        }
        if (!float.IsFinite(map.PlayerSpawn.Position.X) || !float.IsFinite(map.PlayerSpawn.Position.Y) || !float.IsFinite(map.PlayerSpawn.Rotation))
            throw new InvalidDataException("accepted a player spawn that is nowhere");
        return Outcome.Accepted;
    }
}

/// <summary>The offline game services' store files, read as the client starts: profile, achievements and leaderboards.</summary>
public sealed class ServicesTarget : Target
{
    /// <summary>
    /// The process id keeps two runs on one machine apart.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kestrova-fuzz-" + Environment.ProcessId);
    private static readonly string[] Files = [OfflineGameServices.ProfileFile, OfflineGameServices.AchievementsFile, OfflineGameServices.LeaderboardsFile];

    public override string Name => "services";
    public override bool Text => true;

    // Each seed starts with its file's name and a newline, so a mutation keeps to one file's format.
    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        Encoding.UTF8.GetBytes("profile.json\n{\"version\":1,\"playerId\":\"p-1234\",\"name\":\"Ana\"}"),
        Encoding.UTF8.GetBytes("achievements.json\n{\"version\":1,\"achievements\":[{\"id\":\"ach_a\",\"percent\":100,\"lastReported\":\"2027-03-01T08:00:00.0000000Z\"},{\"id\":\"ach_b\",\"percent\":50,\"lastReported\":\"2027-03-02T08:00:00.0000000Z\"}]}"),
        Encoding.UTF8.GetBytes("leaderboards.json\n{\"version\":1,\"leaderboards\":[{\"id\":\"board_time\",\"best\":95000,\"bestAt\":\"2027-03-01T08:00:00.0000000Z\"}]}"),
    ];

    public override Outcome Run(byte[] input, int worker)
    {
        int nl = Array.IndexOf(input, (byte)'\n');
        // Fallback when the first line is no known name: its length picks the file, so the choice
        // repeats. A first line of 13 bytes gives 13 % 3 = 1, the achievements file. Without a
        // newline the length of the whole input is used.
        string file = Files[(nl < 0 ? input.Length : nl) % Files.Length];
        foreach (var f in Files)
            if (nl > 0 && Encoding.UTF8.GetString(input, 0, nl) == f) file = f;
        var dir = Path.Combine(root, worker.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var services = Path.Combine(dir, "services");
        // Clears what the last input on this worker left, or an old set-aside file would make this
        // one count as Rejected.
        if (Directory.Exists(services)) Directory.Delete(services, recursive: true);
        Directory.CreateDirectory(services);
        File.WriteAllBytes(Path.Combine(services, file), input.AsSpan(nl + 1).ToArray());
        // The ids match the seeds, and the fixed clock keeps the outcome from depending on when
        // the run takes place.
        var client = new OfflineGameServices(services, Path.Combine(dir, "savedgames"), new OfflineGameServicesOptions
        {
            ProfileName = "Fuzz",
            Achievements = [new ServiceItem("ach_a", "A"), new ServiceItem("ach_b", "B")],
            Leaderboards = [new ServiceItem("board_time", "Time")],
        }, new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2027, 3, 1, 8, 0, 0, TimeSpan.Zero)));
        // A refused file is recognised here only by a file with .damaged- in its name. If the
        // client's naming changes, this pattern must follow, or refusals will count as Accepted.
        bool setAside = Directory.GetFiles(services, "*.damaged-*").Length > 0;
        _ = client.ProfileName;
        // What the panels show of what was read.
        foreach (var a in client.AchievementSnapshot())
            Require(double.IsFinite(a.PercentCompleted) && a.PercentCompleted is >= 0 and <= 100, $"achievement {a.Id} at {a.PercentCompleted}%");
        // A board may hold any score (negative ones too); it must only be listed.
        foreach (var b in client.LeaderboardSnapshot()) Require(b.Id.Length > 0, "a board without an id");
        // Returned after the checks, so a client that set a file aside must still give usable
        // snapshots.
        return setAside ? Outcome.Rejected : Outcome.Accepted;
    }

    /// <summary>
    /// Removes every worker's folder at once, so call it only when no Run is still going.
    /// </summary>
    public override void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }
}

/// <summary>The progress export that --import reads: a save, preferences, a ghost and the run history in one file.</summary>
public sealed class ArchiveTarget : Target
{
    public override string Name => "archive";
    public override bool Text => false;

    /// <summary>
    /// The first seed has three runs and a ghost, the second neither.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds { get; } = [Sample(3), Sample(0)];

    private static byte[] Sample(int runs)
    {
        var b = new Kestrova.Transfer.ProgressBundle
        {
            Save = new Data { totalpoints = 5400, besttime = 77, bought = [true, false, true, false, false, false, false, true], completed = 9 },
        };
        b.PrefInts["Muted"] = 1;
        b.PrefStrings["lastclaim"] = "2027-03-01T08:00:00.0000000Z";
        for (int i = 0; i < runs; i++)
            b.Runs.Add(new Kestrova.History.RunEntry(new DateTime(2027, 3, 1, 9, 0, i, DateTimeKind.Utc), i % 2, 5 + i, 1, 2, 0, 20, "pursuer"));
        if (runs > 0)
        {
            var g = new Kestrova.Replay.GhostPath(4) { Car = 1, Time = 12.5f };
            for (int i = 0; i < 4; i++) g.Add(new System.Numerics.Vector2(i, 2 * i), 10 * i);
            b.Ghost = g;
        }
        return Kestrova.Transfer.ProgressArchive.Write(b);
    }

    // The file ends in a CRC-32 of everything before it.
    public override byte[] Prepare(byte[] input, Random random)
    {
        if (input.Length < 12 || random.Next(2) == 0) return input;
        // In a 100-byte input, bytes 0 to 95 are summed and 96 to 99 rewritten, in place.
        BinaryPrimitives.WriteUInt32LittleEndian(input.AsSpan(input.Length - 4), Crc32.Compute(input.AsSpan(0, input.Length - 4)));
        return input;
    }

    /// <summary>
    /// What was read is discarded: TryRead's answer decides the outcome, and an exception it lets
    /// out goes on to the caller.
    /// </summary>
    public override Outcome Run(byte[] input, int worker) =>
        Kestrova.Transfer.ProgressArchive.TryRead(input, out _, out _) ? Outcome.Accepted : Outcome.Rejected;
}
