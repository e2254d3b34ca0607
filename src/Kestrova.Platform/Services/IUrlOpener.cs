using System.Diagnostics;

namespace Kestrova.Platform.Services;

/// <summary>Hands a web address to the operating system.</summary>
public interface IUrlOpener
{
    /// <summary>True when the address was handed on; false when it was refused or nothing could open it.</summary>
    bool Open(string address);
}

/// <summary>The addresses the game may open: deployment configuration.</summary>
public sealed class WebAddresses
{
    // A desktop has no app store to hand a market:// address to: the store page is a web page.
    public const string DefaultStorePage = "https://kestrova.itch.io/kestrova";
    public const string DefaultPrivacyPolicy = "https://kestrova.itch.io/kestrova/privacy";

    /// <summary>The app's store page, where the player rates it.</summary>
    public string StorePage { get; init; } = DefaultStorePage;

    public string PrivacyPolicy { get; init; } = DefaultPrivacyPolicy;

    public IReadOnlyList<string> All => [StorePage, PrivacyPolicy];
}

/// <summary>Starts a program; the seam that keeps tests from launching one.</summary>
public interface IProcessStarter
{
    bool Start(ProcessStartInfo startInfo);
}

public sealed class SystemProcessStarter : IProcessStarter
{
    public bool Start(ProcessStartInfo startInfo)
    {
        using var process = Process.Start(startInfo);
        // A shell-executed address may be handed to a running browser and yield no process: still opened.
        return process != null || startInfo.UseShellExecute;
    }
}

/// <summary>Keeps the addresses it was asked to open, for tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    /// <summary>What <see cref="Open"/> answers.</summary>
    public bool Result { get; set; } = true;

    public bool Open(string address)
    {
        Opened.Add(address);
        return Result;
    }
}
