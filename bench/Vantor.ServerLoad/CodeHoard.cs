using System.Net;
using Vantor.Protocol;

namespace Vantor.ServerLoad;

/// <summary>Hoarders creating private games from many addresses and holding them, to take the codes everyone needs.</summary>
public sealed class CodeHoard(int workers) : AbuseCrowd(workers)
{
    private const int GamesPerWorker = 8;

    public override string Name => "code hoard";

    public override string Description => $"{Workers} addresses holding {GamesPerWorker} waiting private games each";

    protected override async Task ActAsync(Uri uri, IPAddress from)
    {
        var held = new List<System.Net.WebSockets.ClientWebSocket>();
        try
        {
            var buffer = new byte[16 * 1024];
            for (var i = 0; i < GamesPerWorker && !Stopping.IsCancellationRequested; i++)
            {
                var socket = await LoopbackSocket.ConnectAsync(uri, from, Stopping);
                held.Add(socket);
                await Abusers.SendAsync(socket, new Message { T = MessageKinds.Hello, Protocol = 1, Name = "Hoarder" }, Stopping);
                await Abusers.ReadAsync(socket, buffer, Stopping);
                await Abusers.SendAsync(socket, new Message { T = MessageKinds.Create }, Stopping);
                var answer = await Abusers.ReadAsync(socket, buffer, Stopping);
                Count(answer is null ? "closed" : answer.T == MessageKinds.Error ? answer.Text : "waiting");
            }
            await Task.Delay(Timeout.Infinite, Stopping);
        }
        finally
        {
            foreach (var socket in held)
            {
                socket.Abort();
                socket.Dispose();
            }
        }
    }
}
