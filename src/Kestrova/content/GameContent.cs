using Kestrova.Platform.Audio;
using Kestrova.Platform.Services;
using Kestrova.Sounds;

namespace Kestrova.Content;

/// <summary>The scene data read from content/: the city map, the garage's cars and the synthesised sounds.</summary>
public sealed class GameContent
{
    public required CityMap Map { get; init; }
    public required IReadOnlyList<CarData> Cars { get; init; }
    public required IReadOnlyDictionary<string, AudioClip> Sounds { get; init; }
    public required PursuerContent Pursuers { get; init; }
    public required ServiceContent Services { get; init; }
    public required WebAddresses Links { get; init; }
    public required string ContentDir { get; init; }
    /// <summary>The hash of the files a run reads (a run's tape names it); zeros for content made in memory.</summary>
    public byte[] Hash { get; init; } = new byte[Replay.RunTape.HashBytes];

    /// <summary>The content folder next to the running program (copied there by the build).</summary>
    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Every file of content/, each read and checked the one way; a file that can't be used is a
    /// <see cref="ContentException"/> naming the file, the place in it and the reason.
    /// </summary>
    public static GameContent Load(string? contentDir = null)
    {
        var dir = contentDir ?? DefaultContentDir;
        // The files are read, and the sounds made, side by side: start-up waits for the slowest, not for the sum. A
        // file that can't be used is still reported in the order the files are listed here.
        var sounds = Task.Run(() => SoundBank.CreateAll());
        var hash = Task.Run(() => Replay.RunTape.ContentOf(dir));
        var cars = Task.Run(() => LoadCars(Path.Combine(dir, "cars.json")));
        var pursuers = Task.Run(() => PursuerContent.Load(Path.Combine(dir, "pursuers.json")));
        var services = Task.Run(() => ServiceContent.Load(Path.Combine(dir, ServiceContent.FileName)));
        var links = Task.Run(() => WebLinks.Load(dir));
        var map = CityMapLoader.Load(Path.Combine(dir, "city.tmj"));
        return new GameContent
        {
            Map = map, Cars = Await(cars), Pursuers = Await(pursuers), Services = Await(services), Links = Await(links),
            Sounds = Await(sounds), ContentDir = dir, Hash = Await(hash),
        };
    }

    // The part's own exception, not an AggregateException around it.
    private static T Await<T>(Task<T> part) => part.GetAwaiter().GetResult();

    public const int GarageSize = 8;

    public static IReadOnlyList<CarData> LoadCars(string path) =>
        ContentFile.Json(path, ContentJson.Default.ListCarData, CarsProblem);

    /// <summary>The first car value the game can't drive with, as (place, reason); null when there is none.</summary>
    public static (string Place, string Reason)? CarsProblem(List<CarData> cars)
    {
        if (cars.Count != GarageSize) return ("", $"lists {cars.Count} cars; the garage holds exactly {GarageSize}");
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            string at = $"[{i}]";
            if (c == null) return (at, "missing");
            if (c.Name == null || c.Color == null || c.Shape == null) return (at, "Name, Color and Shape must be text");
            if (!ContentFile.InRange(c.Width, 0.05f, 20f) || !ContentFile.InRange(c.Length, 0.05f, 20f))
                return (at, "Width and Length must be 0.05 to 20 units");
            if (!ContentFile.InRange(c.Mass, 0.001f, 10_000f)) return (at + ".Mass", $"{c.Mass}; above 0, at most 10000");
            if (!ContentFile.InRange(c.LinearDrag, 0f, 1000f) || !ContentFile.InRange(c.AngularDrag, 0f, 1000f))
                return (at, "drags must be 0 to 1000");
            if (!ContentFile.InRange(c.tor, 0f, 1e6f) || !ContentFile.InRange(c.driftvalue, 0f, 1e6f) || !ContentFile.InRange(c.boostqty, 0f, 1e6f))
                return (at, "tor, driftvalue and boostqty must be 0 to 1000000");
            if (!ContentFile.InRange(c.EnginePitch, 0.05f, 10f)) return (at + ".EnginePitch", $"{c.EnginePitch}; 0.05 to 10");
            if (c.Price < 0 || c.ChallengeBlock < 0) return (at, "Price and ChallengeBlock must not be negative");
        }
        return null;
    }

    public AudioClip Sound(string name) =>
        Sounds.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"no sound named {name}");
}
