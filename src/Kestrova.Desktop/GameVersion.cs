using System.Reflection;

namespace Kestrova.Desktop;

/// <summary>The version stamped into the build: the release script sets it from the repository's history.</summary>
public static class GameVersion
{
    /// <summary>e.g. "0.1.412+b007460"; a build outside the release script says "0.0.0-dev".</summary>
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0-dev";
}
