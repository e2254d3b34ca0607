namespace Kestrova.Desktop.Backend;

/// <summary>
/// The system's own TrueType fonts the game writes with: DejaVu Sans on Linux, Segoe UI on Windows, Arial on
/// macOS (the game ships no font). The first that exists is taken; with none, raylib's built-in font is used.
/// </summary>
public static class SystemFonts
{
    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    /// <summary>The regular face's file (the first candidate when none exists, so a message can name it).</summary>
    public static string Regular { get; } = FirstExisting(RegularCandidates);

    public static string Bold { get; } = FirstExisting(BoldCandidates);

    public static string FirstExisting(IReadOnlyList<string> candidates)
    {
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        return candidates[0];
    }
}
