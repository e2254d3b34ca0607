using System.Numerics;
using Kestrova.Driving;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scene;
using Kestrova.SceneSetup;
using Kestrova.Tests.Game;
using Microsoft.Extensions.Logging;

namespace Kestrova.Tests;

/// <summary>Keeps every log line, so a test can look for the ones the game writes.</summary>
public sealed class CapturedLogs : ILoggerProvider, ILogger
{
    private readonly List<(LogLevel Level, string Text)> lines = [];
    private ILoggerFactory? factory;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => lines;
    public ILoggerFactory Factory => factory ??= LoggerFactory.Create(b => b.AddProvider(this));

    public int Count(LogLevel level, string text) => lines.Count(l => l.Level == level && l.Text == text);

    public ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter) => lines.Add((logLevel, formatter(state, exception)));

    public void Dispose() { }
}

/// <summary>Small helpers over the real scene for the chase tests.</summary>
public static class ChaseKit
{
    public static RigidBody PlayerBody(this GameWorld w) => w.PlayerCar.GetComponent<RigidBody>()!;

    public static SceneObject AnyWall(this GameWorld w) => w.Scene.Objects.First(o => o.Tag == "Map");

    /// <summary>Takes a pursuer from its pool at a pose and runs its start-up hooks, as the first step would.</summary>
    public static T Spawn<T>(this GameWorld w, Vector2 at, float rotation = 0f, int counter = 0) where T : Pursuer
    {
        string tag = typeof(T) == typeof(SpecialMovement) ? "special" : "patrol";
        var o = w.Pooler.SpawnFromPool(tag, new Vector3(at, 0f), rotation, w.PlayerBody(), counter)!;
        w.Scene.RunPendingStarts();
        return o.GetComponent<T>()!;
    }

    /// <summary>A contact that begins with <paramref name="other"/>, as the physics step hands it over.</summary>
    public static Contact ContactWith(SceneObject other) =>
        new(other, other.Transform.Position, default, 1, Vector2.UnitY);
}
