using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Kestrova.Reporting;

/// <summary>What the game writes for people to read: the session report and the exported preferences.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(RunReport))]
[JsonSerializable(typeof(RunReport.RunRecord))]
[JsonSerializable(typeof(JsonObject))]
internal sealed partial class ReportJson : JsonSerializerContext;
