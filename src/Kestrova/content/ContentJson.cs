using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrova.Content;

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
