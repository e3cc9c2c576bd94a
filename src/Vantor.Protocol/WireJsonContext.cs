using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vantor.Protocol;

/// <summary>
/// The one source-generated JSON form of everything both ends exchange: camel-case keys in declaration order, no
/// null text or list on the wire, no float that JSON cannot carry. Each record's reader narrows it further (its
/// nesting limit, its indentation) through options derived from these.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    Converters = [typeof(NullAsEmptyStringConverter), typeof(FiniteFloatConverter), typeof(WireArrayConverter<string>), typeof(WireArrayConverter<LeaderEntry>),
        typeof(WireArrayConverter<HistoryEntry>)])]
[JsonSerializable(typeof(AddonCatalog))]
[JsonSerializable(typeof(AddonPack))]
[JsonSerializable(typeof(ReportBody))]
[JsonSerializable(typeof(Message))]
internal sealed partial class WireJsonContext : JsonSerializerContext
{
    /// <summary>The metadata of <typeparamref name="T"/> under options derived from the context's.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>(JsonSerializerOptions derived) => (JsonTypeInfo<T>)derived.GetTypeInfo(typeof(T));
}
