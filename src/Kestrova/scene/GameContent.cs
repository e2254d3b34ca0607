using System.Text.Json;
using Kestrova.Content;
using Kestrova.Platform.Audio;
using Kestrova.Presentation;

namespace Kestrova.SceneSetup;

/// <summary>The scene data read from content/: the city map, the garage's cars and the synthesised sounds.</summary>
public sealed class GameContent
{
    public required CityMap Map { get; init; }
    public required IReadOnlyList<CarData> Cars { get; init; }
    public required IReadOnlyDictionary<string, AudioClip> Sounds { get; init; }
    public required string ContentDir { get; init; }
    /// <summary>The hash of the files a run reads (a run's tape names it); zeros for content made in memory.</summary>
    public byte[] Hash { get; init; } = new byte[Replay.RunTape.HashBytes];

    /// <summary>The content folder next to the running program (copied there by the build).</summary>
    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public static GameContent Load(string? contentDir = null)
    {
        var dir = contentDir ?? DefaultContentDir;
        var map = CityMapLoader.Load(Path.Combine(dir, "city.tmj"));
        var cars = LoadCars(Path.Combine(dir, "cars.json"));
        return new GameContent
        {
            Map = map, Cars = cars, Sounds = SoundBank.CreateAll(), ContentDir = dir, Hash = Replay.RunTape.ContentOf(dir),
        };
    }

    public static IReadOnlyList<CarData> LoadCars(string path)
    {
        var cars = JsonSerializer.Deserialize(File.ReadAllText(path), ContentJson.Default.ListCarData);
        if (cars == null || cars.Count != 8) throw new InvalidDataException($"{path} must list exactly 8 cars");
        return cars;
    }

    public AudioClip Sound(string name) =>
        Sounds.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"no sound named {name}");
}
