using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Kestrova.Content;

namespace Kestrova.SceneSetup;

/// <summary>The content files as people write them: comments and trailing commas allowed.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(List<CarData>))]
[JsonSerializable(typeof(PursuerContent))]
[JsonSerializable(typeof(WebLinks.LinksFile))]
internal sealed partial class ContentJson : JsonSerializerContext;

/// <summary>services.json: like the other content files, with camel-case names.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(ServiceContent))]
internal sealed partial class ServiceContentJson : JsonSerializerContext;

/// <summary>What the game writes for people to read: the session report and the exported preferences.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(RunReport))]
[JsonSerializable(typeof(RunReport.RunRecord))]
[JsonSerializable(typeof(JsonObject))]
internal sealed partial class ReportJson : JsonSerializerContext;
