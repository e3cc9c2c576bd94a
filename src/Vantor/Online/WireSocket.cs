using System.Net.WebSockets;
using Vantor.Platform.Services;
using Vantor.Protocol;

namespace Vantor.Online;

/// <summary>Writes and reads whole wire messages on a WebSocket, joining the frames of what it reads.</summary>
public static class WireSocket
{
    public const int BufferSize = 8192;

    /// <summary>
    /// Writes one whole message if the socket is open; a failure is logged, never thrown, since a broken line shows
    /// in the reading anyway. A socket that others write to as well needs its writes taken one at a time.
    /// </summary>
    public static async Task SendAsync(WebSocket socket, Message message)
    {
        var bytes = WireJson.Serialize(message);
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("Chess online: send failed: " + ex.Message);
        }
    }

    /// <summary>The next message, or null when the server closed the connection.</summary>
    /// <exception cref="InvalidDataException">The message is larger than <see cref="WireJson.MaxServerMessageBytes"/>.</exception>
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

            if (whole.Length + frame.Count > WireJson.MaxServerMessageBytes)
            {
                throw new InvalidDataException($"The server sent a message larger than {WireJson.MaxServerMessageBytes / 1024} KiB.");
            }

            whole.Write(buffer, 0, frame.Count);
            if (frame.EndOfMessage)
            {
                return WireJson.DeserializeFromServer(whole.GetBuffer().AsSpan(0, (int)whole.Length));
            }
        }
    }
}
