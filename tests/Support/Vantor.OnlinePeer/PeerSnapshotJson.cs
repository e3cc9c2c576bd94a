using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor.OnlinePeer;

/// <summary>The peer's snapshot lines: one JSON object each, its fields under camel-case keys.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, IncludeFields = true)]
[JsonSerializable(typeof(PeerSnapshot))]
public sealed partial class PeerSnapshotJson : JsonSerializerContext;
