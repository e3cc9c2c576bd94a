using System.Text.Json;

namespace Vantor.Protocol;

/// <summary>
/// Messages as both ends write and read them. Either side writes the same bytes; each reads with its own limits of
/// size and nesting: the server takes no more from a client than its records need, a client leaves its server room
/// for lists and for keys a newer server nests deeper.
/// </summary>
public static class WireJson
{
    /// <summary>Deepest nesting the server reads in a client's message; the real records need three levels.</summary>
    public const int MaxClientMessageDepth = 8;

    /// <summary>Deepest nesting a client reads in its server's message.</summary>
    public const int MaxServerMessageDepth = 16;

    /// <summary>Largest message the server takes from a client by default; a client's largest, its "hello", is well under 1 KiB.</summary>
    public const int MaxClientMessageBytes = 16 * 1024;

    /// <summary>
    /// Largest message a client takes from its server: far above any real one (a full history is a few kilobytes); a
    /// larger one means a broken or hostile server and must not be allowed to grow the buffer without end.
    /// </summary>
    public const int MaxServerMessageBytes = 1024 * 1024;

    private static readonly MessageJson FromClient = new(MaxClientMessageDepth);
    private static readonly MessageJson FromServer = new(MaxServerMessageDepth);

    /// <summary>The message as UTF-8 JSON bytes.</summary>
    public static byte[] Serialize(Message message) => FromClient.Write(message);

    /// <summary>A client's message as the server reads it; throws <see cref="JsonException"/> for malformed or too deeply nested text.</summary>
    public static Message Deserialize(ReadOnlySpan<byte> utf8) => FromClient.Read(utf8);

    /// <summary>The server's message as a client reads it; throws <see cref="JsonException"/> when the text is not a message.</summary>
    public static Message DeserializeFromServer(ReadOnlySpan<byte> utf8) => FromServer.Read(utf8);
}
