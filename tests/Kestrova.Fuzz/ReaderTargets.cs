/*
 * Fuzz targets for the ghost, run history, cloud copy, shared boards, picture cache and JSON
 * content readers. Each target supplies sound seeds; Prepare, where overridden, repairs or alters
 * a changed input so that it gets past outer checks, and Run hands it to the reader. Run returns
 * Rejected for a refusal and Accepted once the result passes the target's own checks, while a
 * failed Require throws InvalidDataException. The content targets share ContentTarget, whose Run
 * calls the subclass's Parse and then its Check. Seeds, names and limits inside a target depend on
 * one another, so change them together.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kestrova.Content;
using Kestrova.Desktop.Art;
using Kestrova.History;
using Kestrova.Platform.Services;
using Kestrova.Replay;
using Kestrova.Saving;
using Kestrova.Services;
using Kestrova.Setup;

namespace Kestrova.Fuzz;

/// <summary>The ghost reader; what it accepts must be a ghost the game can draw and write back.</summary>
public sealed class GhostTarget : Target
{
    public override string Name => "ghost";
    public override bool Text => false;

    public override IReadOnlyList<byte[]> Seeds { get; } = [Sample(1, 42.5f, 12), Sample(7, 0.5f, 1), Sample(0, 0, 0)];

    private static byte[] Sample(int car, float time, int poses)
    {
        var g = new GhostPath(Math.Max(1, poses)) { Car = car, Time = time };
        for (int i = 0; i < poses; i++) g.Add(new Vector2(3 * i - 50, 200 - 7 * i), 35 * i);
        return GhostFile.Write(g);
    }

    /// <summary>
    /// The unmended half tests the frame's own checks; the mended half has its length and CRC
    /// rewritten in place, so damage to the payload reaches the fields behind them.
    /// </summary>
    public override byte[] Prepare(byte[] input, Random random) => random.Next(2) == 0 ? input : MendFrame(input);

    public override Outcome Run(byte[] input, int worker)
    {
        if (!GhostFile.TryRead(input, out var g, out _)) return Outcome.Rejected;
        Require(g != null, "no ghost");
        Require(g!.Car is >= 0 and < 64, $"a ghost of car {g.Car}");
        Require(float.IsFinite(g.Time) && g.Time >= 0 && g.Time <= 1e7f, $"a ghost run of {g.Time} s");
        Require(float.IsFinite(g.Step) && g.Step > 0 && g.Step <= 1f, $"a ghost step of {g.Step} s");
        Require(g.Count <= GhostFile.MaxPoses, $"{g.Count} poses");
        Require(GhostFile.TryRead(GhostFile.Write(g), out _, out _), "a ghost that does not read back once written");
        return Outcome.Accepted;
    }
}

/// <summary>The run history reader; every run it keeps must be one the stats panel can chart.</summary>
public sealed class HistoryTarget : Target
{
    public override string Name => "history";
    public override bool Text => true;

    public override IReadOnlyList<byte[]> Seeds { get; } = [Sample(5, carried: false), Sample(3, carried: true), Sample(0, carried: false)];

    private static byte[] Sample(int runs, bool carried)
    {
        var h = new RunHistory(null);
        var all = new List<RunEntry>();
        // i is also the minute of the date, so a sample can hold at most 60 runs before DateTime
        // throws.
        for (int i = 0; i < runs; i++)
            all.Add(new RunEntry(new DateTime(2027, 3, 1, 9, i, 0, DateTimeKind.Utc), i % 8, 10.5f + i, i, 2 * i, i % 3, 30 + i, "pursuer"));
        h.ReplaceAll(all, carried ? new RunTotals(1200, 36000.5, 900, 400, 300, 50000) : default);
        return Encoding.UTF8.GetBytes(h.ToText());
    }

    // Every line ends in a checksum of the rest: mended, so the field parsers behind it are reached.
    public override byte[] Prepare(byte[] input, Random random)
    {
        if (random.Next(2) == 0) return input;
        // Bytes that are not valid UTF-8 become replacement characters here. The checksum is taken
        // over the body as re-encoded, the same bytes that are returned, so it still matches.
        var lines = Encoding.UTF8.GetString(input).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // The last tab is taken as the one before the checksum. A line whose checksum was cut
            // away, such as a, tab, b, loses b as well and gets the checksum of a in its place.
            // Lines with no tab, with nothing before it, or starting with # stay as they are.
            int tab = lines[i].LastIndexOf('\t');
            if (tab <= 0 || lines[i].StartsWith('#')) continue;
            var body = lines[i][..tab];
            lines[i] = body + "\t" + Crc32.Compute(Encoding.UTF8.GetBytes(body)).ToString("x8", CultureInfo.InvariantCulture);
        }
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    public override Outcome Run(byte[] input, int worker)
    {
        if (!RunHistory.TryParse(Encoding.UTF8.GetString(input), out var runs, out var carried, out _, out _)) return Outcome.Rejected;
        foreach (var e in runs)
        {
            Require(e.Car is >= 0 and < 64, $"a run in car {e.Car}");
            Require(float.IsFinite(e.Time) && e.Time >= 0 && e.Time <= 1e7f, $"a run of {e.Time} s");
            Require(e.Stars >= 0 && e.Dodges >= 0 && e.Wrecked >= 0, "a run with negative counts");
            Require(e.EndedBy != null && e.DateUtc.Kind == DateTimeKind.Utc, "a run with no cause or a local date");
            // Written back, a run keeps its car and counts (the time to a thousandth, the cause cleaned).
            Require(RunHistory.TryParseLine(RunHistory.FormatLine(e), out var again) && again.Car == e.Car && again.Stars == e.Stars &&
                    again.Dodges == e.Dodges && again.Wrecked == e.Wrecked && again.Points == e.Points, "a run that does not read back once written");
        }
        Require(carried.Runs >= 0 && double.IsFinite(carried.Time) && carried.Time >= 0, "carried totals out of range");
        return Outcome.Accepted;
    }
}

/// <summary>
/// The cloud copy: the saved game's file as the offline folder keeps it, then its text merged into the local progress
/// as a second device merges it.
/// </summary>
public sealed class CloudTarget : Target
{
    /// <summary>
    /// The local side of each merge. Run's lower bounds of 500 and 3 are the first two fields, so
    /// change them with this text.
    /// </summary>
    private const string Local = "500|3|1,0,0,1,0,0,0,0";

    public override string Name => "cloud";
    public override bool Text => true;

    /// <summary>
    /// An empty text and a wallet of int.MaxValue are among the seeds; a merge that added to the
    /// latter and wrapped would fall below 500 and be caught.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds { get; } =
        [File("1234|5|1,0,1,0,0,0,0,0"), File(""), File("800|2|1,0,0,0,0,1,0,0"), File("2147483647|25|1,1,1,1,1,1,1,1")];

    private static byte[] File(string text) => Encoding.UTF8.GetBytes(new JsonObject
    {
        ["version"] = 1, ["name"] = PlayGamesController.SaveName, ["description"] = "Saved at 01/03/2027 09:00:00",
        ["playedTimeMs"] = 0, ["lastModified"] = "2027-03-01T09:00:00.0000000Z",
        ["data"] = Convert.ToBase64String(Encoding.ASCII.GetBytes(text)),
    }.ToJsonString());

    // Half the time the saved text inside is what changes, so the merge meets odd texts, not only odd files.
    public override byte[] Prepare(byte[] input, Random random)
    {
        if (random.Next(2) == 0) return input;
        try
        {
            // Input without an object or a data member goes on unchanged. A data value that is not
            // a string throws InvalidOperationException and bad base64 FormatException; both are
            // caught below and also leave the input as it was.
            if (JsonNode.Parse(input) is not JsonObject o || o["data"]?.GetValue<string>() is not { } data) return input;
            var text = Convert.FromBase64String(data);
            o["data"] = Convert.ToBase64String(new Mutator(random).Mutate(text, text: true));
            return Encoding.UTF8.GetBytes(o.ToJsonString());
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return input;
        }
    }

    public override Outcome Run(byte[] input, int worker)
    {
        if (!SavedGameFolder.TryParse(PlayGamesController.SaveName, input, out var record, out _)) return Outcome.Rejected;
        Require(record.Data.Length <= OfflineGameServices.MaxSavedGameBytes, $"a saved game of {record.Data.Length} bytes");
        Require(record.Description != null && record.PlayedTime >= TimeSpan.Zero, "a saved game with no description or negative time");
        Require(record.LastModifiedUtc.Kind == DateTimeKind.Utc, "a local modification time");
        var merged = Encoding.ASCII.GetString(CloudTextMerge.Merge(Encoding.ASCII.GetBytes(Local), record.Data)).Split('|');
        Require(merged.Length == 3, "a merge that is not three fields");
        // The merge may raise the wallet but not lower it: 500 comes from Local, and a value too
        // large for int fails to parse and counts as a finding too.
        Require(int.TryParse(merged[0], CultureInfo.InvariantCulture, out int wallet) && wallet >= 500, $"a merge that lowers the wallet ({merged[0]})");
        Require(int.TryParse(merged[1], CultureInfo.InvariantCulture, out int done) && done >= 3, $"a merge that lowers the challenges ({merged[1]})");
        return Outcome.Accepted;
    }
}

/// <summary>Another profile's leaderboard file in the shared folder; its rows are what the panel lists.</summary>
public sealed class BoardsTarget : Target
{
    /// <summary>
    /// The one board asked for. The first seed holds it beside another board, and its playerId
    /// matches the p-other that Run passes.
    /// </summary>
    private const string Board = "leaderboard_best_time";

    public override string Name => "boards";
    public override bool Text => true;

    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        Encoding.UTF8.GetBytes("{\"version\":1,\"playerId\":\"p-other\",\"name\":\"Bea\",\"boards\":[{\"id\":\"leaderboard_best_time\",\"best\":95000,\"bestAt\":\"2027-03-01T08:00:00.0000000Z\"},{\"id\":\"leaderboard_dodges\",\"best\":12,\"bestAt\":\"2027-03-01T08:00:00.0000000Z\"}]}"),
        Encoding.UTF8.GetBytes("{\"version\":1,\"playerId\":\"p-other\",\"name\":\"\",\"boards\":[]}"),
    ];

    public override Outcome Run(byte[] input, int worker)
    {
        // A new list for each input, so rows left by an earlier one can't be judged again. No rows
        // at all is accepted.
        var rows = new List<LeaderboardScore>();
        if (!SharedBoards.RowsFrom("p-other", input, Board, "p-me", rows, out _)) return Outcome.Rejected;
        foreach (var r in rows)
        {
            Require(r.UserId == "p-other", $"a row of {r.UserId} from p-other's file");
            Require(long.TryParse(r.Value, CultureInfo.InvariantCulture, out long best) && best >= 0, $"a best of {r.Value}");
            // A file's name may be empty, as in the second seed, but a row's must have 1 to
            // MaxProfileNameLength characters. The ?. keeps the message from throwing on a null
            // name, as it is built before Require runs.
            Require(r.DisplayName is { Length: > 0 and <= OfflineGameServices.MaxProfileNameLength }, $"a name of {r.DisplayName?.Length} characters");
        }
        return Outcome.Accepted;
    }
}

/// <summary>The pictures kept in the data folder; what it accepts must be exactly the pictures the game asked for.</summary>
public sealed class PicturesTarget : Target
{
    private static readonly byte[] Key = SHA256.HashData("fuzz"u8);
    /// <summary>
    /// These names and sizes must match the pictures the constructor encodes, or the seeds
    /// themselves would not be sound.
    /// </summary>
    private static readonly Dictionary<string, (int Width, int Height)> Expected = new() { ["city"] = (5, 3), ["star"] = (2, 2), ["ui"] = (1, 1) };
    private readonly PictureCache cache = new(Path.Combine(Path.GetTempPath(), "unused.bin"), Key);

    public override string Name => "pictures";
    public override bool Text => false;

    public override IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>
    /// Seeds is set here because it needs the cache field, which a property initialiser can't use.
    /// Field initialisers have run by now, so cache is ready.
    /// </summary>
    public PicturesTarget()
    {
        // Four bytes a pixel, in a repeatable pattern that wraps at 256: with salt 1, i = 37 gives
        // 260, stored as 4.
        static byte[] Pixels(int n, int salt) => [.. Enumerable.Range(0, n * 4).Select(i => (byte)(i * 7 + salt))];
        Seeds =
        [
            cache.Encode([("city", 5, 3, Pixels(15, 1)), ("star", 2, 2, Pixels(4, 2)), ("ui", 1, 1, Pixels(1, 3))]),
            cache.Encode([("star", 2, 2, Pixels(4, 9)), ("ui", 1, 1, Pixels(1, 8)), ("city", 5, 3, Pixels(15, 7))]),
        ];
    }

    // The body's check sits after the key in the header: mended, so the picture list behind it is reached.
    public override byte[] Prepare(byte[] input, Random random)
    {
        // The check fills bytes 40 to 71 and the body starts at 76. An input of exactly 76 bytes
        // is mended over an empty body; a shorter one is returned before any random draw.
        const int hashAt = 8 + 32, header = 8 + 32 + 32 + 4;
        if (input.Length < header || random.Next(2) == 0) return input;
        PictureCache.BodyCheck(input.AsSpan(header), input.AsSpan(hashAt, 32));
        return input;
    }

    public override Outcome Run(byte[] input, int worker)
    {
        if (!cache.TryRead(input, Expected, out var pictures, out _)) return Outcome.Rejected;
        // With distinct names, an equal count and the lookup below together mean no expected
        // picture is missing.
        Require(pictures.Count == Expected.Count, $"{pictures.Count} pictures for {Expected.Count}");
        foreach (var (name, (w, h, rgba)) in pictures)
        {
            Require(Expected.TryGetValue(name, out var size) && size == (w, h), $"picture {name} at {w}x{h}");
            Require(rgba.Length == w * h * 4, $"picture {name} with {rgba.Length} bytes of pixels");
        }
        return Outcome.Accepted;
    }
}

/// <summary>One content file, read the one way content is read: refused with a <see cref="ContentException"/> or usable.</summary>
public abstract class ContentTarget<T>(string file) : Target where T : class
{
    public override bool Text => true;

    /// <summary>
    /// The only seed is the content file itself, read when the target is built, so a missing file
    /// fails there and not in Run.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds { get; } = [System.IO.File.ReadAllBytes(Path.Combine(GameContent.DefaultContentDir, file))];

    /// <summary>
    /// Must report a refusal as ContentException; any other exception passes through Run.
    /// </summary>
    protected abstract T Parse(byte[] input);

    /// <summary>What the scene builder needs of an accepted file, said apart from the loader's own checks.</summary>
    protected abstract void Check(T value);

    public override Outcome Run(byte[] input, int worker)
    {
        T value;
        try
        {
            value = Parse(input);
        }
        catch (ContentException e)
        {
            // A refusal is checked as well: the message must begin with the file's name and hold
            // no line feed, or Require throws out of this catch block.
            Require(e.Message.StartsWith(file, StringComparison.Ordinal) && !e.Message.Contains('\n'), "a content error that is not one line naming the file");
            return Outcome.Rejected;
        }
        // Outside the try, so nothing Check throws can be taken for a refusal.
        Check(value);
        return Outcome.Accepted;
    }

    protected static bool Finite(params ReadOnlySpan<float> values)
    {
        foreach (var v in values)
            if (!float.IsFinite(v)) return false;
        return true;
    }
}

public sealed class CarsTarget() : ContentTarget<List<CarData>>("cars.json")
{
    public override string Name => "cars";

    /// <summary>
    /// The file name given here must be the one given to the base class, since Run expects it at
    /// the start of an error message.
    /// </summary>
    protected override List<CarData> Parse(byte[] input) => ContentFile.Parse("cars.json", input, ContentJson.Default.ListCarData, GameContent.CarsProblem);

    protected override void Check(List<CarData> cars)
    {
        Require(cars.Count == GameContent.GarageSize, $"a garage of {cars.Count}");
        foreach (var c in cars)
        {
            Require(c != null && c.Name != null && c.Color != null && c.Shape != null, "a car with no name, colour or shape");
            Require(Finite(c!.tor, c.driftvalue, c.boostqty, c.Mass, c.LinearDrag, c.AngularDrag, c.Width, c.Length, c.EnginePitch), "a car value that is not a number");
            // Infinity would pass these comparisons, so the Finite check above is needed as well.
            Require(c.Mass > 0 && c.Width > 0 && c.Length > 0 && c.EnginePitch > 0, "a car with no mass or no size");
            Require(c.Price >= 0 && c.ChallengeBlock >= 0, "a negative price");
        }
    }
}

public sealed class PursuersTarget() : ContentTarget<PursuerContent>("pursuers.json")
{
    public override string Name => "pursuers";

    protected override PursuerContent Parse(byte[] input) =>
        ContentFile.Parse("pursuers.json", input, ContentJson.Default.PursuerContent, PursuerContent.Problem);

    protected override void Check(PursuerContent c)
    {
        Require(c.Pools != null && c.Pools.Values.All(n => n >= 0), "pools of negative size");
        Require(c.Indicators >= 0, "negative indicators");
        Require(c.Traffic != null && c.Traffic.Civilians != null && c.Traffic.Cars >= 0 && c.Traffic.CivilianPictures >= 1, "no traffic");
        // Patrol, special, road block and every civilian go through the same checks; the elements
        // are nullable so that a missing one is reported by the first Require instead of failing
        // on a member access.
        foreach (var b in (PursuerContent.Body?[])[c.Patrol, c.Special, c.Traffic!.RoadBlock, .. c.Traffic.Civilians!])
        {
            Require(b != null && b.Picture != null && b.Tint != null, "a body with no picture or tint");
            Require(Finite(b!.Width, b.Length, b.ColliderWidth, b.ColliderLength, b.Mass, b.LinearDrag, b.AngularDrag, b.driftvalue, b.SirenPitch),
                "a body value that is not a number");
            Require(b.Mass > 0 && b.Width > 0 && b.Length > 0 && b.ColliderWidth > 0 && b.ColliderLength > 0 && b.SirenPitch > 0, "a body with no mass or no size");
        }
    }
}

/// <summary>
/// Registered as catalogue although its file is services.json, since services names the target for
/// the offline store files.
/// </summary>
public sealed class CatalogueTarget() : ContentTarget<ServiceContent>("services.json")
{
    public override string Name => "catalogue";

    protected override ServiceContent Parse(byte[] input) =>
        ContentFile.Parse("services.json", input, ServiceContentJson.Default.ServiceContent, ServiceContent.Problem);

    protected override void Check(ServiceContent c)
    {
        // The patterns also fail on a null list, an empty list, a null item and an empty Id, while
        // an empty title passes.
        Require(c.Achievements is { Count: > 0 } && c.Achievements.All(a => a is { Id.Length: > 0, Title: not null, Description: not null }),
            "achievements the panel can't list");
        Require(c.Leaderboards is { Count: > 0 } && c.Leaderboards.All(b => b is { Id.Length: > 0, Title: not null }), "boards the panel can't list");
        Require(c.HouseSpotTaglines == null || c.HouseSpotTaglines.All(t => t != null), "a tagline that is not text");
        Require(float.IsFinite(c.HouseSpotSeconds), "a spot length that is not a number");
    }
}

public sealed class LinksTarget() : ContentTarget<WebAddresses>("links.json")
{
    public override string Name => "links";

    protected override WebAddresses Parse(byte[] input) => WebLinks.Parse("links.json", input);

    /// <summary>
    /// Each address must satisfy the opener's own test; an empty set passes.
    /// </summary>
    protected override void Check(WebAddresses a) =>
        Require(a.All.All(DesktopUrlOpener.IsSafeAddress), "an address the opener refuses");
}
