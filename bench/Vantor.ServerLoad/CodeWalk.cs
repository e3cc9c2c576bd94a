using System.Net;
using System.Net.WebSockets;
using Vantor.Protocol;

namespace Vantor.ServerLoad;

/// <summary>Walkers joining random game codes as fast as they are answered, reconnecting when closed.</summary>
public sealed class CodeWalk(int workers) : AbuseCrowd(workers)
{
    public override string Name => "code walk";

    public override string Description => $"{Workers} addresses joining random codes";

    protected override async Task ActAsync(Uri uri, IPAddress from)
    {
        using var socket = await LoopbackSocket.ConnectAsync(uri, from, Stopping);
        var buffer = new byte[16 * 1024];
        await Abusers.SendAsync(socket, new Message { T = MessageKinds.Hello, Protocol = 1, Name = "Walker" }, Stopping);
        await Abusers.ReadAsync(socket, buffer, Stopping);
        while (!Stopping.IsCancellationRequested)
        {
            var code = Random.Shared.Next(10_000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
            await Abusers.SendAsync(socket, new Message { T = MessageKinds.Join, Code = code }, Stopping);
            var answer = await Abusers.ReadAsync(socket, buffer, Stopping);
            if (answer is null)
            {
                Count("closed");
                return;
            }
            Count(answer.T == MessageKinds.Error ? string.Join(' ', answer.Text.Split(' ').Take(4)) + "…" : answer.T);
            if (answer.T == MessageKinds.State)
            {
                return; // hit a game: leave it to its creator
            }
        }
    }
}
