using System.Text.Json;
using Vantor.Protocol;

namespace Vantor.Server.Protocol;

/// <summary>The server's reader and writer of wire messages: the shared form, with the server's nesting limit.</summary>
public static class WireJson
{
    /// <summary>Deepest nesting a client's message may have; the real records need three levels.</summary>
    public const int MaxDepth = 8;

    private static readonly MessageJson Json = new(MaxDepth);

    public static byte[] Serialize(Message message) => Json.Write(message);

    /// <summary>Parses one message; throws <see cref="JsonException"/> for malformed or too deeply nested text.</summary>
    public static Message Deserialize(ReadOnlySpan<byte> utf8) => Json.Read(utf8);
}
