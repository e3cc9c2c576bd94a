using System.Net.WebSockets;
using Vantor.Protocol;

namespace Vantor.ServerLoad;

/// <summary>Sending and reading one message for the abuses, with a wait that never hangs a worker.</summary>
internal static class Abusers
{
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(5);

    public static Task SendAsync(ClientWebSocket socket, Message message, CancellationToken stop) =>
        socket.SendAsync(WireJson.Serialize(message), WebSocketMessageType.Text, true, stop);

    /// <summary>The next whole message, or null when the server closed the connection.</summary>
    public static async Task<Message?> ReadAsync(ClientWebSocket socket, byte[] buffer, CancellationToken stop)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop);
        wait.CancelAfter(AnswerWait);
        var total = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(total), wait.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }
            total += result.Count;
            if (result.EndOfMessage)
            {
                return WireJson.Deserialize(buffer.AsSpan(0, total));
            }
        }
    }
}
