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
