using System.Runtime.InteropServices;

namespace Kestrova.Desktop;

/// <summary>
/// Ctrl+C in the terminal, or the system asking the game to end (logging out, shutting down): taken as the
/// player quitting, so the session ends at the next frame and saves on its way out like the QUIT button. A
/// second signal ends the process at once, for a game that no longer answers.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private volatile bool requested;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the ones it has still work.
            }
        }
    }

    /// <summary>Whether a quit was asked for from outside.</summary>
    public bool Requested => requested;

    private void OnSignal(PosixSignalContext context)
    {
        if (requested) return;
        requested = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
