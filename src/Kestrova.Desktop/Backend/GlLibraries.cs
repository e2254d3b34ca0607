using System.Runtime.InteropServices;

namespace Kestrova.Desktop.Backend;

/// <summary>
/// The system's OpenGL libraries, loaded on a thread of their own while the options are read. On Linux the window's
/// opening spends a good part of its time loading Mesa's driver (one library of tens of megabytes for every kind of
/// card, with LLVM behind it); loaded ahead, the window finds it there. Loading is all this does, and nothing in it
/// can stop the game: a library that is not there is simply not loaded ahead.
/// </summary>
public static class GlLibraries
{
    // Mesa's drivers are one file under many names; the software one is there wherever Mesa is.
    private static readonly string[] DriverFolders =
        ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];

    /// <summary>Starts loading them (Linux only; elsewhere the system's own GL is loaded with the window).</summary>
    public static void LoadAhead()
    {
        if (!OperatingSystem.IsLinux()) return;
        new System.Threading.Thread(Load) { IsBackground = true, Name = "GL libraries" }.Start();
    }

    private static void Load()
    {
        foreach (var name in new[] { "libGL.so.1", "libGLX_mesa.so.0" }) NativeLibrary.TryLoad(name, out _);
        foreach (var folder in DriverFolders)
        {
            var driver = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out _)) return;
        }
    }
}
