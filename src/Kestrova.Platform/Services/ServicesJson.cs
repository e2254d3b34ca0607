using System.Text.Json.Serialization;

namespace Kestrova.Platform.Services;

/// <summary>The offline services' files: the profile, achievements, leaderboards, shared boards and saved games.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(OfflineGameServices.ProfileForm))]
[JsonSerializable(typeof(OfflineGameServices.AchievementsForm))]
[JsonSerializable(typeof(OfflineGameServices.LeaderboardsForm))]
[JsonSerializable(typeof(SharedBoards.FileForm), TypeInfoPropertyName = "SharedBoardsFile")]
[JsonSerializable(typeof(SavedGameFolder.FileForm), TypeInfoPropertyName = "SavedGameFile")]
internal sealed partial class ServicesJson : JsonSerializerContext;
