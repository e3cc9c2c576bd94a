/*
 * Runs a small Kestrel host on a free loopback port and hands each accepted WebSocket to a test's
 * script. Start builds the host, waits until it listens and only then reads the port for Url. The
 * script answers through SendText, for raw JSON, or Send, for a serialized message, and can end
 * with Hold to keep the line open.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vantor.Online;
using Vantor.Protocol;

namespace Vantor.Tests.Online;

/// <summary>A WebSocket server on loopback that plays a script, for replies the real server never sends.</summary>
public sealed class ScriptedServer : IDisposable
{
    private readonly WebApplication _app;

    private ScriptedServer(WebApplication app, int port)
    {
        _app = app;
        Url = $"ws://127.0.0.1:{port}/";
    }

    public string Url { get; }

    /// <summary>Each connection gets <paramref name="script"/> after the client's first two messages were read.</summary>
    public static ScriptedServer Start(Func<WebSocket, Task> script)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[WireSocket.BufferSize];
            try
            {
                // Both messages are discarded; they only hold the script back until the client has
                // spoken twice.
                await WireSocket.ReceiveAsync(socket, buffer, CancellationToken.None);
                await WireSocket.ReceiveAsync(socket, buffer, CancellationToken.None);
                // When the script returns, the request ends and the socket is disposed with it.
                await script(socket);
            }
            catch (WebSocketException)
            {
                // the client went away
            }
        });
        // Blocks until Kestrel is bound, because the address read next holds the real port only
        // from then on.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ScriptedServer(app, new Uri(address).Port);
    }

    public static Task SendText(WebSocket socket, string json) =>
        socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);

    public static Task Send(WebSocket socket, Message message) =>
        socket.SendAsync(WireJson.Serialize(message), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Keeps the connection open until the client leaves.</summary>
    public static async Task Hold(WebSocket socket)
    {
        var buffer = new byte[WireSocket.BufferSize];
        // Incoming messages are thrown away. A null receive or a state other than Open ends the
        // loop, while a WebSocketException passes up to the handler in Start, which swallows it.
        while (socket.State == WebSocketState.Open && await WireSocket.ReceiveAsync(socket, buffer, CancellationToken.None) is not null)
        {
        }
    }

    public void Dispose() => Task.Run(async () => await _app.DisposeAsync()).GetAwaiter().GetResult();
}
