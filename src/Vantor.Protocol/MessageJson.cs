using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vantor.Protocol;

/// <summary>
/// The JSON form of <see cref="Message"/>: every property in declaration order under its camel-case key, unset values
/// as their empty forms ("", [], 0, false), a float that is not finite as 0. Reading ignores unknown keys, leaves absent
/// fields empty and reads a JSON null as the empty text or list; anything else out of shape fails the read.
/// </summary>
public sealed class MessageJson
{
    private readonly JsonTypeInfo<Message> _message;

    /// <param name="maxDepth">Deepest nesting a message may have, unknown keys included; the records need three levels.</param>
    public MessageJson(int maxDepth)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDepth, 3);
        MaxDepth = maxDepth;
        _message = WireJsonContext.TypeInfo<Message>(new JsonSerializerOptions(WireJsonContext.Default.Options) { MaxDepth = maxDepth });
    }

    public int MaxDepth { get; }

    /// <summary>The message as UTF-8 JSON bytes.</summary>
    public byte[] Write(Message message) => JsonSerializer.SerializeToUtf8Bytes(message, _message);

    /// <summary>Reads one message; throws <see cref="JsonException"/> when the text is not a message.</summary>
    public Message Read(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize(utf8, _message) ?? throw new JsonException("The message is null.");
}
