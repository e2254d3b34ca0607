using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Kestrova.Platform.Storage;

/// <summary>The preference file, indented so a player can read and edit it.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(JsonObject))]
internal sealed partial class StorageJson : JsonSerializerContext;
