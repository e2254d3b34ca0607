/*
 * Parses a JSON file into web addresses at two levels of fallback. Load gives up on the whole file
 * when it can't be read or parsed, while Checked judges each address by
 * DesktopUrlOpener.IsSafeAddress. NoUrlOpener is independent of both.
 */
using System.Text.Json;
using Kestrova.Platform.Services;
using Microsoft.Extensions.Logging;

namespace Kestrova.SceneSetup;

/// <summary>Reads the store page and the privacy page from content/links.json; a bad file keeps the built-in addresses.</summary>
public static class WebLinks
{
    public const string FileName = "links.json";

    internal sealed record LinksFile(string? storePage, string? privacyPolicy);

    public static WebAddresses Load(string contentDir, ILogger log)
    {
        string path = Path.Combine(contentDir, FileName);
        try
        {
            var file = JsonSerializer.Deserialize(File.ReadAllText(path), ContentJson.Default.LinksFile);
            // The bare JSON text null parses without error to a null object, so it is thrown into
            // the catch below.
            if (file == null) throw new JsonException("empty");
            var fallback = new WebAddresses();
            // Each address falls back alone: a rejected storePage still leaves a good
            // privacyPolicy in use.
            return new WebAddresses
            {
                StorePage = Checked(file.storePage, fallback.StorePage, "storePage", log),
                PrivacyPolicy = Checked(file.privacyPolicy, fallback.PrivacyPolicy, "privacyPolicy", log),
            };
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            // A missing file also lands here, as FileNotFoundException is an IOException;
            // exceptions outside the filter reach the caller.
            log.LogError("{Path} could not be read ({Reason}); the built-in web addresses apply", path, e.Message);
            return new WebAddresses();
        }
    }

    private static string Checked(string? value, string fallback, string name, ILogger log)
    {
        if (DesktopUrlOpener.IsSafeAddress(value)) return value!;
        log.LogError("{Name} in {File} is not a plain web address; the built-in one applies", name, FileName);
        return fallback;
    }
}

/// <summary>Opens nothing: the headless runs and the tests, where no browser may start.</summary>
public sealed class NoUrlOpener : IUrlOpener
{
    /// <summary>
    /// False reports to the caller that no page was opened.
    /// </summary>
    public bool Open(string address) => false;
}
