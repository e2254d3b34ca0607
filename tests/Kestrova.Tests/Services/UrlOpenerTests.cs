/*
 * Checks the allow-list URL opener without starting a process: FakeStarter keeps each
 * ProcessStartInfo it is given and CapturingLogs keeps the warnings. The Open tests build a
 * DesktopUrlOpener from a WebAddresses and look at the answer, the recorded starts and the log. An
 * address has to pass twice, once when the opener builds its allow-list from the configured
 * addresses and again when Open compares the request with that list. RecordingUrlOpener, the
 * double for other tests, is checked at the end.
 */
using System.ComponentModel;
using System.Diagnostics;
using Kestrova.Platform.Services;
using Microsoft.Extensions.Logging;

namespace Kestrova.Tests.Services;

public class UrlOpenerTests
{
    private sealed class FakeStarter : IProcessStarter
    {
        public List<ProcessStartInfo> Started { get; } = [];
        /// <summary>
        /// When set, it is thrown before the start is recorded, so Started holds only starts that
        /// succeeded.
        /// </summary>
        public Exception? Throw;

        public bool Start(ProcessStartInfo startInfo)
        {
            if (Throw != null) throw Throw;
            Started.Add(startInfo);
            return true;
        }
    }

    /// <summary>
    /// The store page uses the market scheme here, so the tests also cover an allowed address that
    /// is not https.
    /// </summary>
    private static readonly WebAddresses Addresses = new()
    {
        StorePage = "market://details?id=com.example.kestrova",
        PrivacyPolicy = "https://kestrova.example/privacy",
    };

    [Theory]
    [InlineData("market://details?id=com.example.kestrova")]
    [InlineData("https://kestrova.example/privacy")]
    public void A_configured_address_is_handed_to_xdg_open_as_one_argument_without_a_shell(string address)
    {
        var starter = new FakeStarter();
        var log = new CapturingLogs();
        var opener = new DesktopUrlOpener(Addresses, starter, log, DesktopOs.Linux);
        Assert.True(opener.Open(address));
        var info = Assert.Single(starter.Started);
        Assert.Equal("xdg-open", info.FileName);
        // ArgumentList passes the address as a single argument whatever characters it holds.
        // Arguments has to stay empty beside it, because Process.Start throws when both are
        // filled.
        Assert.Equal([address], info.ArgumentList);
        Assert.Equal("", info.Arguments);
        Assert.False(info.UseShellExecute);
        Assert.Empty(log.At(LogLevel.Warning));
    }

    /// <summary>
    /// On Linux and macOS a helper program is started with the address as its argument. On Windows
    /// the address itself is the file name, and shell execution finds the program registered for
    /// it, so there is no argument to pass.
    /// </summary>
    [Theory]
    [InlineData(DesktopOs.Linux, "xdg-open", false, true)]
    [InlineData(DesktopOs.MacOS, "open", false, true)]
    [InlineData(DesktopOs.Windows, "https://kestrova.example/privacy", true, false)]
    public void Each_desktop_gets_its_own_opener(DesktopOs os, string fileName, bool shellExecute, bool asArgument)
    {
        var info = DesktopUrlOpener.StartInfoFor("https://kestrova.example/privacy", os)!;
        Assert.Equal(fileName, info.FileName);
        Assert.Equal(shellExecute, info.UseShellExecute);
        Assert.Equal(asArgument ? ["https://kestrova.example/privacy"] : [], info.ArgumentList);
        Assert.Equal("", info.Arguments);
        // An unknown desktop has no opener, and null is how StartInfoFor says so.
        Assert.Null(DesktopUrlOpener.StartInfoFor("https://kestrova.example/privacy", DesktopOs.Other));
    }

    /// <summary>
    /// The first cases are near misses of the configured privacy page: an added query, a trailing
    /// slash, upper case, a leading space, a newline. Their refusal shows that the match is exact,
    /// with no trimming or normalising beforehand.
    /// </summary>
    [Theory]
    [InlineData("https://elsewhere.example/")]
    [InlineData("https://kestrova.example/privacy?x=1")]
    [InlineData("https://kestrova.example/privacy/")]
    [InlineData("HTTPS://KESTROVA.EXAMPLE/privacy")]
    [InlineData(" https://kestrova.example/privacy")]
    [InlineData("https://kestrova.example/privacy\n")]
    [InlineData("https://kestrova.example/privacy; rm -rf ~")]
    [InlineData("https://kestrova.example/privacy && reboot")]
    [InlineData("$(reboot)")]
    [InlineData("`id`")]
    [InlineData("--help")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("")]
    [InlineData(null)]
    public void Any_other_address_is_refused_logged_and_nothing_is_started(string? address)
    {
        var starter = new FakeStarter();
        var log = new CapturingLogs();
        var opener = new DesktopUrlOpener(Addresses, starter, log, DesktopOs.Linux);
        Assert.False(opener.Open(address!));
        Assert.Empty(starter.Started);
        var line = Assert.Single(log.At(LogLevel.Warning));
        Assert.StartsWith("Refused to open", line);
        // One of the cases ends in a newline, which must not reach the log as it is and split the
        // entry in two.
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// Here the bad address is itself configured, so an exact match alone would let it through. It
    /// has to be dropped when the allow-list is built.
    /// </summary>
    [Theory]
    [InlineData("https://kestrova.example/privacy;reboot")]
    [InlineData("https://kestrova.example/$HOME")]
    [InlineData("https://kestrova.example/a'b")]
    [InlineData("https://kestrova.example/a b")]
    [InlineData("-https://kestrova.example/")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("C:\\Windows\\notepad.exe")]
    public void A_configured_address_that_is_not_a_plain_web_address_is_dropped_from_the_allow_list(string bad)
    {
        var starter = new FakeStarter();
        var log = new CapturingLogs();
        var opener = new DesktopUrlOpener(new WebAddresses { PrivacyPolicy = bad }, starter, log, DesktopOs.Linux);
        // Only PrivacyPolicy is overridden, so StorePage keeps its default and is the one address
        // left. A bad entry doesn't take the good one with it.
        Assert.Equal([new WebAddresses().StorePage], opener.Allowed);
        Assert.False(opener.Open(bad));
        Assert.Empty(starter.Started);
        Assert.False(DesktopUrlOpener.IsSafeAddress(bad));
    }

    [Fact]
    public void An_opener_that_cannot_start_answers_false_and_logs()
    {
        // Process.Start throws this type when the program can't be started, for instance where
        // xdg-open is not installed. Open must turn it into false and a warning carrying the
        // message.
        var starter = new FakeStarter { Throw = new Win32Exception(2, "No such file") };
        var log = new CapturingLogs();
        var opener = new DesktopUrlOpener(Addresses, starter, log, DesktopOs.Linux);
        Assert.False(opener.Open("https://kestrova.example/privacy"));
        Assert.Contains("No such file", Assert.Single(log.At(LogLevel.Warning)));
    }

    [Fact]
    public void The_default_addresses_are_the_store_page_and_the_privacy_page_and_both_are_allowed()
    {
        var addresses = new WebAddresses();
        Assert.StartsWith("https://", addresses.StorePage);
        Assert.StartsWith("https://", addresses.PrivacyPolicy);
        // Equality with All shows that the address filter drops neither default.
        Assert.Equal(addresses.All, new DesktopUrlOpener(addresses, new FakeStarter()).Allowed);
    }

    [Fact]
    public void The_recording_opener_keeps_what_it_was_asked_and_answers_as_told()
    {
        var opener = new RecordingUrlOpener();
        Assert.True(opener.Open("a"));
        // Result changes only the answer: the second address is recorded although the opener
        // answers false.
        opener.Result = false;
        Assert.False(opener.Open("b"));
        Assert.Equal(["a", "b"], opener.Opened);
    }
}
