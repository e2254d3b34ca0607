namespace Kestrova.Services;

/// <summary>
/// Identifiers of the achievements and leaderboards. The game-services console issues the real values with
/// each deployment; these are the names the offline profile keeps them under.
/// </summary>
public static class GameServiceIds
{
    public const string achievement_lasted_30_seconds = "achievement_lasted_30_seconds";
    public const string achievement_lasted_one_minute = "achievement_lasted_one_minute";
    public const string achievement_lasted_two_minutes = "achievement_lasted_two_minutes";
    public const string achievement_tried_to_escape = "achievement_tried_to_escape";
    public const string achievement_max_dodge = "achievement_max_dodge";
    public const string achievement_financially_stable = "achievement_financially_stable";
    public const string achievement_rich_dad = "achievement_rich_dad";
    public const string achievement_make_it_rain = "achievement_make_it_rain";
    public const string achievement_complete_all_challenges = "achievement_complete_all_challenges";
    public const string achievement_buy_all_cars = "achievement_buy_all_cars";
    public const string achievement_go_electric = "achievement_go_electric";
    public const string leaderboard_best_time = "leaderboard_best_time";
    public const string leaderboard_dodges = "leaderboard_dodges";
}
