/*
 * Holds the settings read from a JSON file and refuses ones that the game could not use. Load
 * hands ContentFile.Json the path, the type's JSON description and Problem as the check; Problem
 * returns the place and reason of the first fault it meets, or null when the content passes.
 */
using Kestrova.Platform.Services;
using Kestrova.Services;

namespace Kestrova.Content;

/// <summary>The offline profile's achievements and leaderboards and the house spot, read from content/services.json.</summary>
public sealed class ServiceContent
{
    public const string FileName = "services.json";

    public List<AchievementInfo>? Achievements { get; set; }
    public List<ServiceItem>? Leaderboards { get; set; }
    public List<string>? HouseSpotTaglines { get; set; }
    /// <summary>
    /// The default stands when the file leaves the value out.
    /// </summary>
    public float HouseSpotSeconds { get; set; } = 15f;
    /// <summary>Seconds after a spot before the next is ready: an ad network fills a few an hour, not one a minute.</summary>
    public float HouseSpotCooldownSeconds { get; set; } = 900f;
    public string? AdsGameId { get; set; }

    public static ServiceContent Load(string path) => ContentFile.Json(path, ServiceContentJson.Default.ServiceContent, Problem);

    public static (string Place, string Reason)? Problem(ServiceContent c)
    {
        // Both lists are checked for null and empty first, so the loops below can index them
        // freely.
        if (c.Achievements is not { Count: > 0 }) return ("achievements", "must list at least one");
        if (c.Leaderboards is not { Count: > 0 }) return ("leaderboards", "must list at least one");
        for (int i = 0; i < c.Achievements.Count; i++)
        {
            var a = c.Achievements[i];
            // The index counts from zero: a blank id on the third achievement is reported as
            // "achievements[2]".
            if (a == null || string.IsNullOrWhiteSpace(a.Id) || a.Title == null || a.Description == null)
                return ($"achievements[{i}]", "needs an id, a title and a description");
        }
        for (int i = 0; i < c.Leaderboards.Count; i++)
        {
            var b = c.Leaderboards[i];
            if (b == null || string.IsNullOrWhiteSpace(b.Id) || b.Title == null) return ($"leaderboards[{i}]", "needs an id and a title");
        }
        // Taglines are optional: a missing or empty list passes, a null entry does not.
        if (c.HouseSpotTaglines != null)
            for (int i = 0; i < c.HouseSpotTaglines.Count; i++)
                if (c.HouseSpotTaglines[i] == null) return ($"houseSpotTaglines[{i}]", "must be text");
        // Rejects only NaN and infinities; zero and negative seconds pass.
        if (!float.IsFinite(c.HouseSpotSeconds)) return ("houseSpotSeconds", "must be a number of seconds");
        if (!float.IsFinite(c.HouseSpotCooldownSeconds)) return ("houseSpotCooldownSeconds", "must be a number of seconds");
        return null;
    }
}
