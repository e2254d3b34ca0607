using System.Runtime.InteropServices;
using System.Threading;

namespace Kestrova.Desktop.Backend;

/// <summary>
/// Whether a window can open here. raylib takes the whole process down (a segmentation fault, which no
/// handler catches) when its X display is missing or does not answer, so the game asks the display itself
/// first: it connects (on another thread, while start-up goes on) and closes again.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>A display that has not answered in this time is taken as gone (a remote one behind a dead link).</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private const int Attempts = 3;

    /// <summary>Null when a window can open; else why not, as one line for the console.</summary>
    public static string? WhyNoDisplay() => WhyNoDisplay(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The same for the X display <paramref name="display"/> (the form DISPLAY takes, such as ":0").</summary>
    public static string? WhyNoDisplay(string? display)
    {
        using var check = Begin(display);
        return check.WhyNot();
    }

    /// <summary>Asks the display named by DISPLAY on another thread; <see cref="Check.WhyNot"/> has its answer.</summary>
    public static Check Begin() => Begin(Environment.GetEnvironmentVariable("DISPLAY"));

    public static Check Begin(string? display) => new(display);

    /// <summary>
    /// One question to the display. An X server that loses its last client starts afresh (Xvfb's does), which the
    /// window would then wait for: so the probe's connection stays open until the check is disposed, which is done
    /// once the window has its own.
    /// </summary>
    public sealed class Check : IDisposable
    {
        private readonly string? display;
        private readonly ManualResetEventSlim answered = new();
        private readonly object gate = new();
        private bool asking, disposed;
        private (bool? Answered, IntPtr Connection) answer;

        internal Check(string? display)
        {
            this.display = display;
            // Elsewhere raylib opens its window through the system's own calls, which fail without crashing.
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
            if (string.IsNullOrEmpty(display)) return;
            // A plain thread of its own: this is the first thing the game does, and the task machinery's first use
            // would cost the start-up more than the question itself.
            asking = true;
            new Thread(() => Ask(display)) { IsBackground = true, Name = "Display probe" }.Start();
        }

        private void Ask(string display)
        {
            var got = Answers(display);
            lock (gate)
            {
                answer = got;
                // Disposed while the display was still being asked: the connection is not wanted any more.
                if (disposed && got.Connection != IntPtr.Zero) XCloseDisplay(got.Connection);
            }
            answered.Set();
        }

        /// <summary>Null when a window can open; else why not, as one line for the console.</summary>
        public string? WhyNot()
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
            // The window is an X11 one (under Wayland, through XWayland): without DISPLAY there is nothing to open it on.
            if (!asking) return "No display found (DISPLAY is not set). Run with --headless, or under xvfb-run.";
            if (!answered.Wait(Timeout))
                return $"The display {display} does not answer within {Timeout.TotalSeconds:0} s. Run with --headless, or under xvfb-run.";
            return answer.Answered switch
            {
                true => null,
                false => $"The display {display} does not answer (no X server there, or no right to use it). Run with --headless, or under xvfb-run.",
                null => "No display can be opened: the X11 library (libX11.so.6) is not installed.",
            };
        }

        /// <summary>Closes the probe's connection (when a probe still waiting for a dead display answers, then).</summary>
        public void Dispose()
        {
            lock (gate)
            {
                if (!asking || disposed) return;
                disposed = true;
                if (answer.Connection != IntPtr.Zero) XCloseDisplay(answer.Connection);
            }
        }
    }

    private static (bool? Answered, IntPtr Connection) Answers(string display)
    {
        try
        {
            // A busy X server can turn a connection away for a moment (seen with Xvfb on a loaded machine): asked
            // again before it is taken as gone.
            for (int attempt = 1; ; attempt++)
            {
                var connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero) return (true, connection);
                if (attempt == Attempts) return (false, IntPtr.Zero);
                System.Threading.Thread.Sleep(200 * attempt);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (null, IntPtr.Zero);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
