using System.Net.WebSockets;
using Vantor.Protocol;

namespace Vantor.Online;

/// <summary>Reads one whole wire message from a WebSocket, joining its frames.</summary>
public static class WireSocket
{
    public const int BufferSize = 8192;

    public const int MaxMessageBytes = WireJson.MaxServerMessageBytes;

    /// <summary>The next message, or null when the server closed the connection.</summary>
    /// <exception cref="InvalidDataException">The message is larger than <see cref="MaxMessageBytes"/>.</exception>
    /// <exception cref="System.Text.Json.JsonException">The text is not a message.</exception>
    public static async Task<Message?> ReceiveAsync(WebSocket socket, byte[] buffer, CancellationToken cancel)
    {
        using var whole = new MemoryStream();
        while (true)
        {
            var frame = await socket.ReceiveAsync(buffer, cancel);
            if (frame.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            if (whole.Length + frame.Count > MaxMessageBytes)
            {
                throw new InvalidDataException($"The server sent a message larger than {MaxMessageBytes / 1024} KiB.");
            }

            whole.Write(buffer, 0, frame.Count);
            if (frame.EndOfMessage)
            {
                return WireJson.DeserializeFromServer(whole.GetBuffer().AsSpan(0, (int)whole.Length));
            }
        }
    }
}
