namespace Kestrova.Platform.Storage;

/// <summary>
/// Where the app keeps its files: a data folder following the platform's conventions
/// ($XDG_DATA_HOME/Kestrova, else ~/.local/share/Kestrova on Linux; the local app-data folder elsewhere),
/// or a folder given on the command line.
/// </summary>
public sealed class AppFolders
{
    public AppFolders(string? dataDirOverride = null, string appName = "Kestrova")
    {
        DataDir = Path.GetFullPath(dataDirOverride ?? DefaultDataDir(appName));
        Directory.CreateDirectory(DataDir);
    }

    public string DataDir { get; }

    /// <summary>
    /// Makes the data folder (the given one, or the usual one); false and a one-line reason when it can't be
    /// there: an empty or malformed path, a file in its place or on its way, no right to make it.
    /// </summary>
    public static bool TryCreate(string? dataDirOverride, out AppFolders? folders, out string? error, string appName = "Kestrova")
    {
        folders = null;
        string shown = dataDirOverride ?? "(the usual data folder)";
        try
        {
            if (dataDirOverride != null && string.IsNullOrWhiteSpace(dataDirOverride))
            {
                error = "the data folder is an empty path";
                return false;
            }
            var full = Path.GetFullPath(dataDirOverride ?? DefaultDataDir(appName));
            shown = full;
            for (var d = full; d != null; d = Path.GetDirectoryName(d))
            {
                if (Directory.Exists(d)) break;
                if (File.Exists(d))
                {
                    error = d == full ? $"the data folder {full} is a file" : $"the data folder {full} lies under {d}, which is a file";
                    return false;
                }
            }
            folders = new AppFolders(full, appName);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the data folder {shown} can't be used: {e.Message}";
            return false;
        }
    }

    public string PathOf(string fileName) => Path.Combine(DataDir, fileName);

    public static string DefaultDataDir(string appName)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appName);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", appName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), appName);
    }
}
