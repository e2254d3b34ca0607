using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrova.Platform.Services;

public enum DesktopOs
{
    Linux,
    MacOS,
    Windows,
    Other,
}

/// <summary>
/// Opens the configured web addresses with the desktop's own opener (xdg-open, open, or the Windows shell),
/// the address passed as one argument and never through a command shell. Anything that is not exactly one
/// of the configured addresses is refused and logged.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private const int MaxAddressLength = 2048;

    private readonly List<string> allowed = [];
    private readonly IProcessStarter starter;
    private readonly ILogger log;
    private readonly DesktopOs os;

    public DesktopUrlOpener(WebAddresses addresses, IProcessStarter? starter = null, ILogger? log = null, DesktopOs? os = null)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        this.starter = starter ?? new SystemProcessStarter();
        this.log = log ?? NullLogger.Instance;
        this.os = os ?? CurrentOs;
        foreach (var a in addresses.All)
        {
            if (IsSafeAddress(a)) allowed.Add(a);
            else this.log.LogWarning("Configured address {Address} is not a plain web address and will not be opened", Printable(a));
        }
    }

    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows :
        OperatingSystem.IsMacOS() ? DesktopOs.MacOS :
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? DesktopOs.Linux :
        DesktopOs.Other;

    public IReadOnlyList<string> Allowed => allowed;

    public bool Open(string address)
    {
        if (address == null || !allowed.Contains(address, StringComparer.Ordinal))
        {
            log.LogWarning("Refused to open {Address}: not one of the configured addresses", Printable(address));
            return false;
        }
        var start = StartInfoFor(address, os);
        if (start == null)
        {
            log.LogWarning("No way to open {Address} on this system", address);
            return false;
        }
        try
        {
            if (!starter.Start(start))
            {
                log.LogWarning("The desktop's opener did not start for {Address}", address);
                return false;
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.LogWarning("Could not open {Address}: {Reason}", address, e.Message);
            return false;
        }
        log.LogInformation("Opened {Address}", address);
        return true;
    }

    /// <summary>How <paramref name="address"/> is handed to the system on <paramref name="os"/>; absent where there is no opener.</summary>
    public static ProcessStartInfo? StartInfoFor(string address, DesktopOs os)
    {
        switch (os)
        {
            case DesktopOs.Linux:
            case DesktopOs.MacOS:
                var info = new ProcessStartInfo(os == DesktopOs.Linux ? "xdg-open" : "open") { UseShellExecute = false };
                info.ArgumentList.Add(address);
                return info;
            case DesktopOs.Windows:
                // The Windows shell's "open" of a URL: no command line is built, so nothing is parsed.
                return new ProcessStartInfo(address) { UseShellExecute = true };
            default:
                return null;
        }
    }

    /// <summary>
    /// An absolute http, https or market address made of letters, digits and <c>-._~:/?#@!&amp;*+,=%</c> only. Our
    /// addresses need no more, and xdg-open, itself a shell script, then never sees a quote, a dollar, a
    /// semicolon, a space or a leading dash.
    /// </summary>
    public static bool IsSafeAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxAddressLength) return false;
        foreach (char c in address)
        {
            if (!char.IsAsciiLetterOrDigit(c) && "-._~:/?#@!&*+,=%".IndexOf(c) < 0) return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "market";
    }

    private static string Printable(string? s)
    {
        if (s == null) return "(none)";
        var clean = new string([.. s.Take(200).Select(c => char.IsControl(c) ? '?' : c)]);
        return s.Length > 200 ? clean + "…" : clean;
    }
}
