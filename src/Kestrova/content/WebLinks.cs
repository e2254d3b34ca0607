using Kestrova.Platform.Services;

namespace Kestrova.Content;

/// <summary>The store page and the privacy page, from content/links.json: the only addresses the game ever opens.</summary>
public static class WebLinks
{
    public const string FileName = "links.json";

    internal sealed record LinksFile(string? storePage, string? privacyPolicy);

    public static WebAddresses Load(string contentDir) => Parse(Path.Combine(contentDir, FileName), ContentFile.Read(Path.Combine(contentDir, FileName)));

    public static WebAddresses Parse(string path, ReadOnlySpan<byte> bytes)
    {
        var file = ContentFile.Parse(path, bytes, ContentJson.Default.LinksFile, f =>
            !DesktopUrlOpener.IsSafeAddress(f.storePage) ? ("storePage", "not a plain web address") :
            !DesktopUrlOpener.IsSafeAddress(f.privacyPolicy) ? ("privacyPolicy", "not a plain web address") :
            null);
        return new WebAddresses { StorePage = file.storePage!, PrivacyPolicy = file.privacyPolicy! };
    }
}

/// <summary>Opens nothing: the headless runs and the tests, where no browser may start.</summary>
public sealed class NoUrlOpener : IUrlOpener
{
    public bool Open(string address) => false;
}
