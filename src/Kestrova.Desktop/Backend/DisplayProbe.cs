using System.Runtime.InteropServices;

namespace Kestrova.Desktop.Backend;

/// <summary>
/// Whether a window can open here. raylib takes the whole process down (a segmentation fault, which no
/// handler catches) when its X display is missing or does not answer, so the game asks the display itself
/// first: it connects, and closes again at once.
/// </summary>
public static class DisplayProbe
{
    /// <summary>A display that has not answered in this time is taken as gone (a remote one behind a dead link).</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private const int Attempts = 3;

    /// <summary>Null when a window can open; else why not, as one line for the console.</summary>
    public static string? WhyNoDisplay() => WhyNoDisplay(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The same for the X display <paramref name="display"/> (the form DISPLAY takes, such as ":0").</summary>
    public static string? WhyNoDisplay(string? display)
    {
        // Elsewhere raylib opens its window through the system's own calls, which fail without crashing.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        // The window is an X11 one (under Wayland, through XWayland): without DISPLAY there is nothing to open it on.
        if (string.IsNullOrEmpty(display)) return "No display found (DISPLAY is not set). Run with --headless, or under xvfb-run.";
        var probe = Task.Run(() => Answers(display));
        if (!probe.Wait(Timeout))
            return $"The display {display} does not answer within {Timeout.TotalSeconds:0} s. Run with --headless, or under xvfb-run.";
        return probe.Result switch
        {
            true => null,
            false => $"The display {display} does not answer (no X server there, or no right to use it). Run with --headless, or under xvfb-run.",
            null => "No display can be opened: the X11 library (libX11.so.6) is not installed.",
        };
    }

    private static bool? Answers(string display)
    {
        try
        {
            // A busy X server can turn a connection away for a moment (seen with Xvfb on a loaded machine): asked
            // again before it is taken as gone.
            for (int attempt = 1; ; attempt++)
            {
                var connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero)
                {
                    XCloseDisplay(connection);
                    return true;
                }
                if (attempt == Attempts) return false;
                System.Threading.Thread.Sleep(200 * attempt);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
